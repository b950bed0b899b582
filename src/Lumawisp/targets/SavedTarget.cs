using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>One target: its two photos, its stickers and its drawing layers.</summary>
public sealed class SavedTarget
{
    public string largeFileName = "";

    /// <summary>The record's identity: look-ups compare it by exact text.</summary>
    public string targetFileName = "";

    public List<Item> items = [];
    public List<Layer> layers = [];
}

/// <summary>One sticker on the edit canvas, in canvas units.</summary>
public sealed class Item
{
    /// <summary>A catalogue name, or (when it contains ".") a custom sticker's image file name.</summary>
    public string name = "";

    public Vector3 position;
    public Vector2 size;
    public Quaternion rotation;

    public bool IsCustom => name.Contains('.', StringComparison.Ordinal);
}

/// <summary>One drawing layer: its lines in drawing order.</summary>
public sealed class Layer
{
    public List<Line> lines = [];
}

/// <summary>One drawn line in canvas units, with one colour.</summary>
public sealed class Line
{
    public List<Vector3> points = [];
    public Color lineColor;
}
