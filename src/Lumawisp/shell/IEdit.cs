namespace Lumawisp.Shell;

/// <summary>One change the user made, which can be taken back and made again.</summary>
public interface IEdit
{
    /// <summary>Takes the edit back; the screen is as it was just before it was made.</summary>
    void Undo();

    /// <summary>Makes the edit again; the screen is as it was just after it was made.</summary>
    void Redo();
}
