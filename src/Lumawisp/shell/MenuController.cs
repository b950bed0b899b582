using Lumawisp.Capture;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Shell;

/// <summary>Switches between the app's top-level sections and shows the instructions once per run.</summary>
public sealed class MenuController : Singleton<MenuController>
{
    public bool showInstructions = true;
    public ScreenFade recordScreen = null!;
    public SectionAddTarget addTargetScreen = null!;
    public SectionEditTarget editTargetScreen = null!;
    public SectionTargetList listTargetScreen = null!;

    protected override void Start() => ShowInstructionsIfDue();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ShowInstructionsIfDue();
    }

    /// <summary>
    /// Without the camera the permission service's camera error takes the modal, and instructions
    /// shown under it would count as seen; they wait until a return with the camera working.
    /// </summary>
    private void ShowInstructionsIfDue()
    {
        if (showInstructions && PermissionService.Instance!.IsCameraAuthorized()) ShowInstructions();
    }

    public void ShowInstructions()
    {
        showInstructions = false;
        ErrorModal.Instance!.OpenModal("Instructions", "Click the '+' button down below to add an image to track.", true, null);
    }

    public void OpenAddScreen()
    {
        recordScreen.CloseScreen(false);
        addTargetScreen.OpenScreen();
        SoundEffects.Instance?.LikeSound();
    }

    public void UpdateList() => listTargetScreen.UpdateText();

    public void EditExistingTarget(SavedTarget savedTarget)
    {
        var node = TargetManager.Instance!.GetTargetObject(savedTarget);
        if (node == null) return;
        editTargetScreen.OpenNewTarget(node);
        listTargetScreen.CloseList();
        recordScreen.CloseScreen(false);
    }

    public void CloseAddScreen()
    {
        recordScreen.OpenScreen();
        addTargetScreen.CloseScreen(false);
        SoundEffects.Instance?.TickSound();
    }

    public void CloseEditScreen()
    {
        editTargetScreen.CloseScreen();
        recordScreen.OpenScreen();
        SoundEffects.Instance?.TickSound();
    }

    public void CloseAllSections()
    {
        foreach (var section in Scene.FindAll<ScreenFade>()) section.CloseScreen(false);
    }
}
