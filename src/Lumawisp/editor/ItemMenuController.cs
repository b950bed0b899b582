using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Editor;

/// <summary>Makes built-in stickers from their edit-canvas templates into the sticker container.</summary>
public sealed class ItemMenuController : Singleton<ItemMenuController>
{
    public const string FOLDER = "UIElements/";

    public Canvas canvas = null!;
    public Node menuItemParent = null!;

    public Node CreateItem(string name)
    {
        var node = Scene.Templates.Instantiate(Scene, FOLDER + name, menuItemParent);
        node.Name = name;
        node.SetSiblingIndex(menuItemParent.ChildCount - 1);
        node.LocalPosition = new Vector3(0, 0, -node.SiblingIndex);
        return node;
    }

    /// <summary>The user places a sticker from the catalogue: an edit of the screen.</summary>
    public void MenuItemClicked(string name) => Scene.App.MenuItemController.StickerPlaced(CreateItem(name));
}
