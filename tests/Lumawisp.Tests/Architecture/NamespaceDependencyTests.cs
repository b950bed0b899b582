/*
 * Finds pairs of namespaces that depend on each other by reflecting over a compiled assembly.
 * NamespaceUses walks the types, UsedTypes gathers what a type mentions in signatures, locals and
 * method bodies, and BodyMembers decodes the IL to get at the latter. The resulting map goes from
 * a namespace to those it uses, and the theory fails on any pair present in both directions. Along
 * the way NamespaceUses records type pairs in the static Seen, which Examples reads for the
 * failure message, so it has to run first. A separate fact tries the reader on fixture namespaces
 * in this assembly.
 */
using System.Reflection;
using System.Reflection.Emit;
using Lumawisp.Artwork;
using Lumawisp.Shell;

namespace Lumawisp.Tests.Architecture;

/// <summary>
/// The app's folders are its layers only while no two of its namespaces use each other's types:
/// a feature may use the base, the top may use any feature, and neither the other way round.
/// Read from the compiled assembly (signatures and method bodies), so a use without a using line counts too.
/// </summary>
public sealed class NamespaceDependencyTests
{
    private static readonly Dictionary<string, Assembly> Assemblies = new(StringComparer.Ordinal)
    {
        ["app"] = typeof(AppServices).Assembly,
        ["artwork"] = typeof(StickerDesign).Assembly,
    };

    [Theory]
    [InlineData("app")]
    [InlineData("artwork")]
    public void No_two_namespaces_use_each_other(string assembly)
    {
        var uses = NamespaceUses(Assemblies[assembly]);

        // The ordinal comparison reports a pair once, under the name that sorts first. A namespace
        // that uses no other has no key in the map, hence TryGetValue.
        var mutual = uses.SelectMany(a => a.Value.Where(b => string.CompareOrdinal(a.Key, b) < 0 && uses.TryGetValue(b, out var back) && back.Contains(a.Key))
            .Select(b => $"{a.Key} <-> {b}: {string.Join(", ", Examples(a.Key, b))} / {string.Join(", ", Examples(b, a.Key))}"))
            .Order(StringComparer.Ordinal).ToList();

        Assert.True(mutual.Count == 0, "Namespaces that use each other:\n" + string.Join("\n", mutual));
    }

    [Fact]
    public void The_reader_sees_uses_in_signatures_and_in_method_bodies()
    {
        var uses = NamespaceUses(typeof(NamespaceDependencyTests).Assembly);

        // Guards the theory against passing because the reader sees nothing: these uses have to be
        // found, and the reverse one below must not be.
        Assert.Contains("Lumawisp.Tests.Architecture.Fixture.Base", uses["Lumawisp.Tests.Architecture.Fixture.Feature"]);
        Assert.Contains("Lumawisp.Tests.Architecture.Fixture.Feature", uses["Lumawisp.Tests.Architecture.Fixture.Top"]);
        Assert.DoesNotContain("Lumawisp.Tests.Architecture.Fixture.Top", uses.GetValueOrDefault("Lumawisp.Tests.Architecture.Fixture.Base") ?? []);
    }

    /// <summary>
    /// Keyed by the using and the used namespace; values look like "User-&gt;Used". Being sorted,
    /// the examples come out in the same order on every run.
    /// </summary>
    private static readonly Dictionary<(string, string), SortedSet<string>> Seen = [];

    private static IEnumerable<string> Examples(string from, string to) =>
        Seen.TryGetValue((from, to), out var pairs) ? pairs.Take(4) : [];

    /// <summary>For each namespace of the assembly, the other namespaces of it whose types it uses.</summary>
    private static Dictionary<string, HashSet<string>> NamespaceUses(Assembly assembly)
    {
        var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // Nested types count for the namespace of their outermost type, and so do lambda
            // bodies that are held in nested types.
            var from = Outermost(type).Namespace ?? "";
            foreach (var used in UsedTypes(type))
            {
                var target = Outermost(used);
                // Uses of other assemblies, of types without a namespace and within one namespace
                // are dropped. A List of an app type is dropped here as well, but its argument was
                // added to the set separately by UsedTypes.
                if (target.Assembly != assembly || target.Namespace is not { } to || to == from) continue;
                if (!uses.TryGetValue(from, out var set)) uses[from] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(to);
                lock (Seen)
                {
                    if (!Seen.TryGetValue((from, to), out var ex)) Seen[(from, to)] = ex = new SortedSet<string>(StringComparer.Ordinal);
                    ex.Add($"{Outermost(type).Name}->{target.Name}");
                }
            }
        }
        return uses;
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a derived type is
    /// not charged with what its base mentions.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            // A type already found ends the recursion, which matters for types that refer to
            // themselves, such as a class X that implements IComparable<X>.
            if (t == null || !found.Add(t)) return;
            // Arrays, by-ref types and pointers are unwrapped, and a constructed generic is split
            // into its definition and arguments: Dictionary<string, Foo[]> leads to Foo.
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
            }
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        // GetMethods does not return constructors, so they are added; field initialisers are
        // compiled into them.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var member in BodyMembers(m))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    // A call counts as a use of the callee's owner, return type, parameters and
                    // generic arguments, even when the calling code never spells those types out.
                    case MethodBase callee:
                        Add(callee.DeclaringType);
                        if (callee is MethodInfo ci) Add(ci.ReturnType);
                        foreach (var p in callee.GetParameters()) Add(p.ParameterType);
                        if (callee.IsGenericMethod) foreach (var a in callee.GetGenericArguments()) Add(a);
                        break;
                    case FieldInfo field: Add(field.DeclaringType); Add(field.FieldType); break;
                }
            }
            // Locals can have types that no signature or instruction token names. Abstract methods
            // have no body, so this is null for them.
            var body = m.GetMethodBody();
            if (body != null) foreach (var local in body.LocalVariables) Add(local.LocalType);
        }
        return found;
    }

    /// <summary>
    /// Maps an opcode's numeric value to its description, whose operand type tells BodyMembers how
    /// many bytes to skip.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types, methods and fields a method body names, read from its IL.</summary>
    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        // Tokens in generic code may refer to type parameters, and ResolveMember needs the
        // arguments of the enclosing type and method to resolve those.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE starts a two-byte opcode. The cast matches the signed short in OpCode.Value:
            // ceq is FE 01, which gives -511.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    MemberInfo? member;
                    // A token that cannot be resolved is passed over, but its four bytes are still
                    // skipped below so that the walk stays aligned.
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { member = null; }
                    if (member != null) yield return member;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: with 3 targets
                    // the operand is 4 + 4 * 3 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineNone:
                    break;
                default:
                    // The remaining operand kinds, such as long branches, int constants, strings
                    // and 32-bit floats, take four bytes. A wrong length here would make the loop
                    // read operand bytes as opcodes.
                    i += 4;
                    break;
            }
        }
    }
}
