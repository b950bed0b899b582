namespace Lumawisp.Editor.Custom;

/// <summary>One custom sticker: the bare name of its image file in the data folder, which is also its identity.</summary>
public sealed class CustomItem
{
    public string filePath = "";
}
