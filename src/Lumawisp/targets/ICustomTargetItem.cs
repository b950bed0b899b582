namespace Lumawisp.Targets;

/// <summary>The component of the custom sticker template that loads and shows a sticker image.</summary>
public interface ICustomTargetItem
{
    void Init(string fileName);
}
