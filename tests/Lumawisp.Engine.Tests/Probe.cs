/*
 * Records what the engine calls, and when, as text in a list. Giving Probe and JournalRenderer the
 * same list puts lifecycle calls, routine resumptions and rendering in one sequence that a test
 * can compare whole.
 */
using System.Collections;

namespace Lumawisp.Engine.Tests;

/// <summary>A component that writes every step it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];
    public string Id { get; set; } = "p";
    public bool ConfiguredBeforeAwake { get; private set; }
    public bool Configured { get; set; }

    protected override void Awake()
    {
        // Keeps the value Configured had at this moment, so a later assignment cannot pass for an
        // early one.
        ConfiguredBeforeAwake = Configured;
        Journal.Add($"{Id}.awake");
    }

    protected override void OnEnable() => Journal.Add($"{Id}.enable");
    protected override void Start() => Journal.Add($"{Id}.start");
    protected override void Update() => Journal.Add($"{Id}.update");
    protected override void OnDisable() => Journal.Add($"{Id}.disable");

    protected override void OnDestroy() =>
        Journal.Add($"{Id}.destroy(in tree: {Node.Parent != null || Scene.Roots.Contains(Node)})");

    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Id}.pause({paused})");

    /// <summary>
    /// Nothing runs until the routine is first advanced. Each entry carries the frame in which the
    /// wait ended, and the finally block writes the end entry both after the last pass and when the
    /// enumerator is disposed at a yield.
    /// </summary>
    public IEnumerator Record(string label, object? wait, int times = 1)
    {
        try
        {
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                Journal.Add($"{label}@{Scene.Time.FrameCount}");
            }
        }
        finally
        {
            Journal.Add($"{label}.end");
        }
    }
}

/// <summary>Marks in the journal where rendering happens in the frame.</summary>
internal sealed class JournalRenderer(List<string> journal) : IRenderer
{
    public void Render(Scene scene) => journal.Add("render");
}
