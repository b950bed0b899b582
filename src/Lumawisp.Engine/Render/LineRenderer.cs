using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>A polyline of constant or tapering width with rounded ends and joins.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = [];

    /// <summary>Positions are in the node's local space unless this is set.</summary>
    public bool UseWorldSpace { get; set; }

    public Material? Material { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public int CapVertices { get; set; }
    public int CornerVertices { get; set; }

    public IReadOnlyList<Vector3> Positions => _positions;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
            if (_positions.Count > value) _positions.RemoveRange(value, _positions.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        base.DumpState(state);
        state["positions"] = _positions.Count;
    }
}
