namespace Lumawisp.TestSupport;

/// <summary>
/// Watches the log for the engine's own error lines (a component step, a routine or a platform
/// result that threw). The engine logs them and goes on, so without this a scene test would pass
/// over a broken frame.
/// </summary>
public sealed class EngineErrorWatch
{
    private static readonly string[] Prefixes = ["Error in ", "Routine error ", "Platform result error"];

    private readonly Lock _gate = new();
    private readonly List<string> _unexpected = [];
    private readonly List<string> _expected = [];

    public static bool IsEngineError(string line) => Prefixes.Any(p => line.StartsWith(p, StringComparison.Ordinal));

    public void Expect(string containing)
    {
        lock (_gate) _expected.Add(containing);
    }

    public void See(string line)
    {
        if (!IsEngineError(line)) return;
        lock (_gate)
        {
            if (!_expected.Any(e => line.Contains(e, StringComparison.Ordinal))) _unexpected.Add(line);
        }
    }

    public void ThrowIfUnexpected(string when)
    {
        string? first;
        lock (_gate)
        {
            first = _unexpected.FirstOrDefault();
            _unexpected.Clear();
        }
        if (first != null) throw new Xunit.Sdk.XunitException($"The engine logged an error in {when}: {first}");
    }
}
