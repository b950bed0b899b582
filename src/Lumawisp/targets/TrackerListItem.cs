using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>One entry of the target list: the record it stands for and its thumbnail.</summary>
public sealed class TrackerListItem : Component
{
    public UiImage trackerImage = null!;
    public SavedTarget? currTarget;

    public void InitItem(SavedTarget target) => currTarget = target;

    public SavedTarget? GetSavedTarget() => currTarget;

    public void OnSpriteLoaded(Sprite sprite)
    {
        trackerImage.Sprite = sprite;
        trackerImage.Color = Color.White;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["targetFileName"] = currTarget?.targetFileName;
        state["largeFileName"] = currTarget?.largeFileName;
    }
}
