using Lumawisp.Platform;

namespace Lumawisp.Tests.Support;

/// <summary>A webcam that never opens beside the virtual desk in use, as the settings page lists them.</summary>
public sealed class TestCameraChooser : ICameraChooser
{
    public string Current { get; private set; } = "desk";
    public IReadOnlyList<(string Name, string Label)> Choices { get; } = [("webcam", "Webcam"), ("desk", "Virtual desk")];
    /// <summary>Why the camera in use gives no pictures, as a lost one's; null while it works.</summary>
    public string? Lost { get; set; }

    public string Describe() => Lost is { } why ? $"Lost: {Current}. {why}." : "In use: " + Current;
    public string? Problem => null;
    public string? FieldOfView => null;
    string? ICameraChooser.Current => Current;

    public void SwitchLens()
    {
    }

    public string? Choose(string name)
    {
        if (name == "webcam") return "No webcam could be opened.";
        Current = name;
        return null;
    }
}
