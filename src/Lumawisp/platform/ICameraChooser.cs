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

    /// <summary>Why no camera is in use, as it is ("No webcam found"); null while one is.</summary>
    string? Problem { get; }
}
