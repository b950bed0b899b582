using Lumawisp.Capture;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.App;

/// <summary>Switches between the app's top-level sections and shows the instructions to a new user.</summary>
public sealed class MenuController : Singleton<MenuController>, IScreens, ITargetListScreens
{
    /// <summary>The preference that says the instructions have been shown, in this run or an earlier one.</summary>
    public const string INSTRUCTIONS_KEY = "Instructions";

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
        if (showInstructions && Scene.App.PermissionService.IsCameraAuthorized()) ShowInstructions();
    }

    /// <summary>In their turn among the start-up messages, so they neither cover nor hide another.</summary>
    public void ShowInstructions()
    {
        showInstructions = false;
        Scene.App.StartupMessages.Show(StartupMessages.Turn.Instructions, OpenInstructions);
    }

    /// <summary>Once ever, and only while there is no picture: a user with pictures knows the way.</summary>
    private Func<bool>? OpenInstructions()
    {
        var prefs = Scene.Services.Get<Preferences>();
        if (prefs.HasKey(INSTRUCTIONS_KEY) || Scene.App.TargetManager.GetAllTargets().Count > 0) return null;
        prefs.SetString(INSTRUCTIONS_KEY, "shown");
        var modal = Scene.App.ErrorModal;
        modal.OpenModal("Instructions", "Click the '+' button down below to add an image to track.", true, null);
        return () => modal.screenFade.isOpen;
    }

    public void OpenAddScreen()
    {
        recordScreen.CloseScreen(false);
        addTargetScreen.OpenScreen();
        Scene.App.SoundEffects.LikeSound();
    }

    public void OpenRecordScreen() => recordScreen.OpenScreen();

    public void UpdateList() => listTargetScreen.UpdateText();

    public void EditExistingTarget(SavedTarget savedTarget)
    {
        var node = Scene.App.TargetManager.GetTargetObject(savedTarget);
        if (node == null) return;
        editTargetScreen.OpenNewTarget(node);
        listTargetScreen.CloseList();
        recordScreen.CloseScreen(false);
    }

    public void CloseAddScreen()
    {
        recordScreen.OpenScreen();
        addTargetScreen.CloseScreen(false);
        Scene.App.SoundEffects.TickSound();
    }

    public void CloseEditScreen()
    {
        editTargetScreen.CloseScreen();
        recordScreen.OpenScreen();
        Scene.App.SoundEffects.TickSound();
    }

    public void CloseAllSections()
    {
        foreach (var section in Scene.FindAll<ScreenFade>()) section.CloseScreen(false);
    }
}
