using System.Collections;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Pictures;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Capture;

/// <summary>
/// The screen on which the user aims at a picture and takes the photos that become a new target.
/// While open it shows whether a stored target is in view and how well the framed picture would track.
/// </summary>
public sealed class SectionAddTarget : ScreenFade
{
    public SectionEditTarget editSection = null!;
    public IArTracker trackerBehaviour = null!;
    public Node sectionGood = null!;
    public Node sectionError = null!;

    public SectionAddTarget() => fadeSpeed = 10f;

    private bool _watching;
    private ScreenInfo _watchedFor;

    protected override void Update()
    {
        base.Update();
        if (isOpen != _watching || (isOpen && _watchedFor != Scene.Screen)) WatchTrackability(isOpen);
        if (!isOpen) return;
        var tracking = trackerBehaviour.IsTrackingAnything;
        sectionGood.SetActive(!tracking);
        sectionError.SetActive(tracking);
    }

    public void TakePicture()
    {
        StartRoutine(ImageCreate());
        Scene.App.SoundEffects.CamSound();
    }

    public IEnumerator ImageCreate()
    {
        CloseScreen(false);
        ActivateObjects(false);
        yield return WaitForEndOfFrame.Instance;

        var screen = Scene.Services.Get<IScreenReader>();
        var newTarget = new SavedTarget();
        if (WritePhoto(screen, CaptureRectangle(Scene.Screen)) is not { } targetName) yield break;
        newTarget.targetFileName = targetName;
        yield return WaitForEndOfFrame.Instance;

        // The large photo is the photo column: in a landscape window as in a portrait one, the edit screen shows it whole.
        if (WritePhoto(screen, Scene.Screen.PhotoColumn, newTarget.targetFileName) is not { } largeName) yield break;
        newTarget.largeFileName = largeName;
        ActivateObjects(true);
        CloseScreen(false);
        Scene.App.ErrorModal.OpenModal("Success", "saving image...", false, null);
        yield return new WaitForSeconds(1f);

        Node node;
        try
        {
            node = Scene.App.TargetManager.CreateNewTracker(newTarget);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Scene.App.TextureTools.DeletePhotos(newTarget.targetFileName, newTarget.largeFileName);
            Fail("The picture could not be saved: " + FileErrors.Reason(ex));
            yield break;
        }
        editSection.OpenNewTarget(node);
    }

    /// <summary>The photo's file name, or null after a failed write (whose earlier photos are removed and the user told).</summary>
    private string? WritePhoto(IScreenReader screen, (int X, int Y, int Width, int Height) area, params string[] written)
    {
        try
        {
            return Scene.App.TextureTools.WriteJPGToFile(screen.ReadScreen(area.X, area.Y, area.Width, area.Height));
        }
        catch (PhotoNotSavedException ex)
        {
            Scene.App.TextureTools.DeletePhotos(written);
            Fail(ex.Message);
            return null;
        }
    }

    /// <summary>Back to the record screen with every control working, and the reason on screen.</summary>
    private void Fail(string message)
    {
        Log("CAPTURE FAILED: " + message);
        ActivateObjects(true);
        CloseScreen(false);
        Scene.App.Screens.OpenRecordScreen();
        Scene.App.ErrorModal.OpenModal("Error", message, true, null);
    }

    /// <summary>The middle half of the photo column's width and its middle third of the height, in screen pixels from the bottom-left.</summary>
    public static (int X, int Y, int Width, int Height) CaptureRectangle(ScreenInfo screen)
    {
        var (x, y, w, h) = screen.PhotoColumn;
        var crop = TargetGeometry.CaptureRectangle(w, h);
        return (x + crop.X, y + crop.Y, crop.Width, crop.Height);
    }

    /// <summary>The capture rectangle as a fraction of the screen, from the bottom-left.</summary>
    public static System.Drawing.RectangleF CaptureFraction(ScreenInfo screen)
    {
        var (x, y, w, h) = CaptureRectangle(screen);
        return new System.Drawing.RectangleF((float)x / screen.Width, (float)y / screen.Height, (float)w / screen.Width, (float)h / screen.Height);
    }

    public void ActivateObjects(bool active)
    {
        foreach (var child in Node.Children) child.SetActive(active);
    }

    /// <summary>The score is measured only while the section is open.</summary>
    private void WatchTrackability(bool watch)
    {
        _watching = watch;
        _watchedFor = Scene.Screen;
        Scene.Services.TryGet<ITrackabilityMeter>()?.Watch(watch ? CaptureFraction(Scene.Screen) : null);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        base.DumpState(state);
        state["trackability"] = Scene.Services.TryGet<ITrackabilityMeter>()?.Score;
    }
}
