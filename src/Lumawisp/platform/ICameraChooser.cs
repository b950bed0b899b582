namespace Lumawisp.Platform;

/// <summary>Which camera the app looks through; the settings page switches it.</summary>
public interface ICameraChooser
{
    /// <summary>What the user can pick: a name the chooser understands and a label to show.</summary>
    IReadOnlyList<(string Name, string Label)> Choices { get; }

    /// <summary>The camera in use, as a sentence for the settings page.</summary>
    string Describe();

    /// <summary>Switches to a camera; null when it opened, else why not.</summary>
    string? Choose(string name);

    /// <summary>Which of the <see cref="Choices"/> is in use; null when none of them is.</summary>
    string? Current { get; }

    /// <summary>How wide the camera in use sees, as a sentence; null where it cannot be changed (the desk, no camera).</summary>
    string? FieldOfView { get; }

    /// <summary>Switches the camera in use to the next lens (normal, wide), remembered for that camera.</summary>
    void SwitchLens();

    /// <summary>Why no camera is in use, as it is ("No webcam found"); null while one is.</summary>
    string? Problem { get; }
}
