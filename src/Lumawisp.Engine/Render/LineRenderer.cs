using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>A polyline of constant or tapering width with rounded ends and joins.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = [];
    private float _startWidth = 1f;
    private float _endWidth = 1f;
    private int _version;
    private LineMesh? _mesh;
    private int _meshVersion;

    /// <summary>Positions are in the node's local space unless this is set.</summary>
    public bool UseWorldSpace { get; set; }

    public Material? Material { get; set; }

    public float StartWidth
    {
        get => _startWidth;
        set => Change(ref _startWidth, value);
    }

    public float EndWidth
    {
        get => _endWidth;
        set => Change(ref _endWidth, value);
    }

    public int CapVertices { get; set; }
    public int CornerVertices { get; set; }

    public IReadOnlyList<Vector3> Positions => _positions;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            if (value == _positions.Count) return;
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
            if (_positions.Count > value) _positions.RemoveRange(value, _positions.Count - value);
            _version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (_positions[index] == position) return;
        _positions[index] = position;
        _version++;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
        _version++;
    }

    /// <summary>
    /// The line's triangles at a width in its own space; built again only when the positions, the
    /// widths or the asked-for width or roundness have changed since the last call.
    /// </summary>
    public LineMesh Mesh(float width, int roundSegments)
    {
        if (_mesh == null || _meshVersion != _version || _mesh.Width != width || _mesh.RoundSegments != roundSegments)
        {
            _mesh = LineGeometry.Build(_positions, width, roundSegments);
            _meshVersion = _version;
        }
        return _mesh;
    }

    private void Change(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _version++;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        base.DumpState(state);
        state["positions"] = _positions.Count;
    }
}
