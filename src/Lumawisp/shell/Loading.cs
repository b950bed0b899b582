/*
 * Fades a message overlay: SetLoading switches input at once and records a target opacity, which
 * Update then eases the OpacityGroup towards.
 */
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>A loading overlay with a text, fading in and out.</summary>
public sealed class Loading : Singleton<Loading>
{
    public UiText messageText = null!;
    private OpacityGroup? canvas;
    private float desiredAlpha;

    protected override void Awake()
    {
        // Registration comes first; SetLoading then writes messageText, so that field must be set
        // before Awake runs.
        base.Awake();
        canvas = Node.GetComponent<OpacityGroup>();
        SetLoading(false, false, "");
    }

    public void SetLoading(bool loading, bool immediate, string message)
    {
        messageText.Text = message;
        desiredAlpha = loading ? 1 : 0;
        if (canvas == null) return;
        canvas.BlocksInput = loading;
        canvas.Interactable = loading;
        if (immediate) canvas.Alpha = desiredAlpha;
    }

    public void SetMessage(string message) => messageText.Text = message;

    /// <summary>
    /// Reads the input flag rather than the opacity, so it turns false while the overlay is still
    /// fading out.
    /// </summary>
    public bool GetIsLoading() => canvas?.Interactable ?? false;

    protected override void Update()
    {
        if (canvas == null) return;
        // Capping the factor at 1 stops a frame longer than 1/7 s from overshooting the target.
        canvas.Alpha += (desiredAlpha - canvas.Alpha) * Math.Min(1f, Scene.Time.DeltaTime * 7f);
    }
}
