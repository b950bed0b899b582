/*
 * Builds a row of the target list and fills in its texts. Register stores the builder under a
 * name, and each instantiation creates the thumbnail frame, two texts and three buttons, with the
 * buttons wired to the row's TrackerListItem. The label component later replaces the placeholder
 * texts: the title from the row's place, the detail from the tick count in the target's file name.
 */
using System.Globalization;
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>One row of the target list: the large photo as a thumbnail, when it was taken, and its export, edit and delete controls.</summary>
public static class TargetListItemTemplate
{
    public const string Name = "TargetListItem";
    public static readonly Vector2 Size = new(960, 280);

    public static void Register(Lumawisp.Engine.Scene scene) => scene.Templates.Register(Name, Build);

    /// <summary>
    /// A row needs a parent: null throws here, although the signature allows it.
    /// </summary>
    private static Node Build(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var root = UiFactory.Rect(scene, Name, parent ?? throw new ArgumentNullException(nameof(parent)), Vector2.Zero, Size);
        root.AddComponent(new UiImage { Color = Theme.CardRaised, CornerRadius = Theme.Radius });
        var thumbFrame = UiFactory.Panel(scene, "Thumbnail", root, new Vector2(-Size.X / 2 + 140, 0), new Vector2(232, 232), Theme.Backdrop, 16);
        thumbFrame.ScaleMode = ImageScaleMode.Fill;
        var label = UiFactory.Text(scene, "Label", root, new Vector2(-50, 24), new Vector2(290, 60), "Picture", Theme.BodySize, bold: true, TextAlign.Left);
        var detail = UiFactory.Text(scene, "Detail", root, new Vector2(-50, -36), new Vector2(290, 50), "", 26, false, TextAlign.Left, Theme.TextDim);
        // Created before the buttons, because their click listeners bind to this instance's
        // methods.
        var item = root.AddComponent(new TrackerListItem { trackerImage = thumbFrame });
        root.AddComponent(new ListItemLabel { title = label, detail = detail });
        // The buttons sit at x = 105, 250 and 395, counted back from half the row's width, so
        // changing Size.X moves them along with the right edge.
        var export = UiFactory.IconButton(scene, "ExportTarget", root, new Vector2(Size.X / 2 - 375, 0), 130, new Color(1, 1, 1, 0.12f), Icons.Share, 0.9f);
        export.OnClick.AddListener(item.ExportTarget);
        var edit = UiFactory.IconButton(scene, "EditTarget", root, new Vector2(Size.X / 2 - 230, 0), 130, new Color(1, 1, 1, 0.12f), Icons.Pencil, 0.9f);
        var delete = UiFactory.IconButton(scene, "DeleteTracker", root, new Vector2(Size.X / 2 - 85, 0), 130, new Color(1, 0.3f, 0.3f, 0.25f), Icons.Trash, 0.9f);
        edit.OnClick.AddListener(item.EditTarget);
        delete.OnClick.AddListener(item.DeleteTracker);
        return root;
    }
}

/// <summary>Writes a list row's title and capture time from its record.</summary>
public sealed class ListItemLabel : Component, IRowPlace
{
    public UiText title = null!;
    public UiText detail = null!;

    /// <summary>
    /// The index last written to the title; -1 until a place is known.
    /// </summary>
    private int _shownIndex = -1;

    /// <summary>The number follows the row's place, so the list stays numbered 1, 2, 3 after a delete.</summary>
    public void OnPlace(int index)
    {
        // Skips rewriting the title when the place has not changed.
        if (index == _shownIndex) return;
        _shownIndex = index;
        title.Text = $"Picture {index + 1}";
    }

    protected override void Start()
    {
        // Reads the record once, so currTarget must be set before Start runs; otherwise the detail
        // text stays empty.
        var target = Node.GetComponent<TrackerListItem>()?.currTarget;
        if (target == null) return;
        // Falls back to the sibling index only if OnPlace has not yet given a place, so an earlier
        // call is not overwritten.
        if (_shownIndex < 0) OnPlace(Node.SiblingIndex);
        detail.Text = CaptureTime(target.targetFileName) is { } when ? $"Added {when:d MMM yyyy, HH:mm}" : target.targetFileName;
    }

    /// <summary>Image names carry the capture's local time as a tick count ("photo" + ticks + extension).</summary>
    internal static DateTime? CaptureTime(string fileName)
    {
        // NumberStyles.None accepts digits only, so signs, spaces or other letters give null, as
        // does a number too large for a long. The range check keeps the DateTime constructor from
        // throwing. With null, the caller shows the file name instead: "holiday.png" appears as it
        // is.
        var digits = Path.GetFileNameWithoutExtension(fileName).Replace("photo", "", StringComparison.Ordinal);
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) && ticks > 0 && ticks < DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Local)
            : null;
    }
}
