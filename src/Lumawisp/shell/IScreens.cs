namespace Lumawisp.Shell;

/// <summary>
/// The screen changes a feature's screen asks for when it is done; the top of the app, which
/// knows every screen, carries them out (the menu controller).
/// </summary>
public interface IScreens
{
    /// <summary>The record screen shows again (under a screen that is closing itself).</summary>
    void OpenRecordScreen();

    /// <summary>The edit screen closes and the record screen returns.</summary>
    void CloseEditScreen();
}
