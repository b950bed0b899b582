namespace Lumawisp.Engine;

/// <summary>A build left references empty that its components need: the scene cannot run.</summary>
public sealed class MissingReferenceException(IReadOnlyList<MissingReference> missing) : InvalidOperationException(Describe(missing))
{
    public IReadOnlyList<MissingReference> Missing { get; } = missing;

    private static string Describe(IReadOnlyList<MissingReference> missing) => missing.Count == 1
        ? $"The scene was built without a reference it needs: {missing[0]} is not set."
        : $"The scene was built without {missing.Count} references it needs: {string.Join("; ", missing)} are not set.";
}
