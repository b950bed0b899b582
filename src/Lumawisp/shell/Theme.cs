/*
 * Holds the shared colours and sizes that UiFactory and ModalBuilder build the interface from, so
 * a change here reaches each control that uses them.
 */
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>The app's colours and sizes, so that every screen looks like one app.</summary>
public static class Theme
{
    public static readonly Color Accent = Color.FromHex("#FF6B5B");
    public static readonly Color Bar = new(0, 0, 0, 0.55f);
    public static readonly Color Card = Color.FromHex("#1F2230");
    public static readonly Color CardRaised = Color.FromHex("#2A2E3F");
    public static readonly Color Backdrop = Color.FromHex("#12141C");
    public static readonly Color Text = Color.White;
    /// <summary>
    /// White at 70% opacity, so the card behind tints it.
    /// </summary>
    public static readonly Color TextDim = new(1, 1, 1, 0.7f);
    public static readonly Color Danger = Color.FromHex("#FF4D4D");

    /// <summary>
    /// These must stay const: UiFactory.Text uses BodySize as a default parameter value, which has
    /// to be a compile-time constant.
    /// </summary>
    public const float TitleSize = 56;
    public const float BodySize = 40;
    public const float ButtonTextSize = 44;
    public const float Radius = 24;
    public const float ControlSize = 140;
    public const float IconStroke = 9;
}
