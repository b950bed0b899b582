using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Recording;
using Lumawisp.Targets;

namespace Lumawisp.Shell;

/// <summary>The keys a desktop user expects; each calls the operation its control calls.</summary>
public sealed class KeyboardShortcuts : Component
{
    public SettingsPanel? settings;
    public SectionTargetList? list;
    public PictureBrowser? browser;
    public CustomMenu? customMenu;
    public RecordControl? record;

    /// <summary>Keys act as taps on controls do, so a failing operation is told to the user the same way.</summary>
    protected override void Update()
    {
        var input = Scene.Input;
        if (input.GetKeyDown("Escape")) Scene.Ui.Run(this, CloseTopPanel);
        if ((input.GetKeyDown("Delete") || input.GetKeyDown("Backspace")) && SectionEditTarget.Instance?.editScreen.isOpen == true)
            Scene.Ui.Run(this, () => MenuItemController.Instance?.StickerForDeleteKey()?.DeleteObject());
        // Only while the record control can be seen and tapped.
        if (input.GetKeyDown("Ctrl+R") && record is { Node.ActiveInHierarchy: true } && Scene.App.MenuController.recordScreen.isOpen == true)
            Scene.Ui.Run(this, record.RecordButtonDown);
        if (input.GetKeyDown("Ctrl+Z") && SectionEditTarget.Instance?.editScreen.isOpen == true) Scene.Ui.Run(this, SectionEditTarget.Instance.UndoButtonDown);
        if ((input.GetKeyDown("Ctrl+Shift+Z") || input.GetKeyDown("Ctrl+Y")) && SectionEditTarget.Instance?.editScreen.isOpen == true)
            Scene.Ui.Run(this, SectionEditTarget.Instance.RedoButtonDown);
    }

    /// <summary>Esc: the panel on top closes, or else the screen goes back one step, as its close control does.</summary>
    private void CloseTopPanel()
    {
        if (browser is { IsOpen: true })
        {
            browser.CancelPick();
            return;
        }
        if (settings is { IsOpen: true })
        {
            settings.Close();
            return;
        }
        // The modal lies over every screen, also over a question it asks about one of them.
        var modal = Scene.App.ErrorModal;
        if (modal.screenFade.isOpen)
        {
            modal.CloseModal();
            return;
        }
        if (customMenu is { screen.isOpen: true })
        {
            customMenu.CloseMenu();
            return;
        }
        if (SectionDraw.Instance is { } draw && draw.GetPickerOpen())
        {
            draw.ToggleColorPicker();
            return;
        }
        if (SectionEditTarget.Instance is { editScreen.isOpen: true } edit)
        {
            if (edit.drawLine.screenOpen) edit.drawLine.CloseScreen();
            else edit.GoBack();
            return;
        }
        var menu = Scene.App.MenuController;
        if (menu.addTargetScreen.isOpen)
        {
            menu.CloseAddScreen();
            return;
        }
        if (list is { isOpen: true }) list.CloseList();
    }
}
