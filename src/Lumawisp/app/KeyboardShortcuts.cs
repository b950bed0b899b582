using Lumawisp.Device;
using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Recording;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.App;

/// <summary>The keys a desktop user expects; each calls the operation its control calls.</summary>
public sealed class KeyboardShortcuts : Component
{
    public SettingsPanel settings = null!;
    public SectionTargetList list = null!;
    public PictureBrowser browser = null!;
    public CustomMenu customMenu = null!;
    public RecordControl record = null!;

    /// <summary>Keys act as taps on controls do, so a failing operation is told to the user the same way.</summary>
    protected override void Update()
    {
        var input = Scene.Input;
        var edit = Scene.App.SectionEditTarget;
        if (input.GetKeyDown("Escape")) Scene.Ui.Run(this, CloseTopPanel);
        if ((input.GetKeyDown("Delete") || input.GetKeyDown("Backspace")) && edit.editScreen.isOpen)
            Scene.Ui.Run(this, () => Scene.App.MenuItemController.StickerForDeleteKey()?.DeleteObject());
        // Only while the record control can be seen and tapped.
        if (input.GetKeyDown("Ctrl+R") && record.Node.ActiveInHierarchy && Scene.App.MenuController.recordScreen.isOpen)
            Scene.Ui.Run(this, record.RecordButtonDown);
        if (input.GetKeyDown("Ctrl+Z") && edit.editScreen.isOpen) Scene.Ui.Run(this, edit.UndoButtonDown);
        if ((input.GetKeyDown("Ctrl+Shift+Z") || input.GetKeyDown("Ctrl+Y")) && edit.editScreen.isOpen) Scene.Ui.Run(this, edit.RedoButtonDown);
    }

    /// <summary>Esc: the panel on top closes, or else the screen goes back one step, as its close control does.</summary>
    private void CloseTopPanel()
    {
        if (browser.IsOpen)
        {
            browser.CancelPick();
            return;
        }
        if (settings.IsOpen)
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
        if (customMenu.screen.isOpen)
        {
            customMenu.CloseMenu();
            return;
        }
        var draw = Scene.App.SectionDraw;
        if (draw.GetPickerOpen())
        {
            draw.ToggleColorPicker();
            return;
        }
        var edit = Scene.App.SectionEditTarget;
        if (edit.editScreen.isOpen)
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
        if (list.isOpen) list.CloseList();
    }
}
