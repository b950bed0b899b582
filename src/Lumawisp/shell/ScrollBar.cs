using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// A thin bar beside a scrolling column that shows how much of it is in view and where, so a low
/// window tells that more lies below; hidden while the whole column fits.
/// </summary>
public sealed class ScrollBar : Component
{
    public UiRect viewport = null!;
    public UiRect content = null!;
    public UiRect thumb = null!;

    /// <summary>Gap between the bar's ends and the view's top and bottom.</summary>
    public float margin = 16;

    private const float ShortestThumb = 80;

    protected override void Update()
    {
        var view = viewport.Size.Y;
        var total = content.Size.Y;
        var fits = total <= view + 0.5f;
        if (thumb.Node.ActiveSelf == fits) thumb.Node.SetActive(!fits);
        if (fits) return;
        var track = view - 2 * margin;
        var length = Math.Max(ShortestThumb, track * view / total);
        var home = content.Node.GetComponent<ScrollHome>()?.Position.Y ?? 0;
        var along = Math.Clamp((content.Node.LocalPosition.Y - home) / (total - view), 0, 1);
        thumb.Size = new Vector2(thumb.Size.X, length);
        thumb.AnchoredPosition = new Vector2(thumb.AnchoredPosition.X, track / 2 - length / 2 - (track - length) * along);
    }
}
