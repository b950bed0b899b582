namespace Lumawisp.Platform;

/// <summary>
/// How the window draws: multisampled edges or not. Fixed when the window opens, so a change in
/// the settings takes effect at the next start; <see cref="PreferenceKey"/> keeps the user's choice.
/// </summary>
public sealed record RenderingQuality(bool Multisampled)
{
    /// <summary>The preference: 4 (multisampled) or 0; absent, the program chooses (on where it is cheap).</summary>
    public const string PreferenceKey = "msaa";
}
