using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Editor;

/// <summary>A catalogue button: its node's name is the sticker it adds.</summary>
public sealed class MenuItemElementButton : Component
{
    protected override void Start() => Node.RequireComponent<Button>().OnClick.AddListener(MenuItemClicked);

    public void MenuItemClicked()
    {
        Scene.App.SoundEffects.TickSound();
        Scene.App.ItemMenuController.MenuItemClicked(Node.Name);
    }
}
