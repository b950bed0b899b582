using System.Numerics;
using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Support;

/// <summary>
/// The app scene on a 1080 × 1920 screen with the edit screen open on one stored target, so that
/// screen pixels and canvas units differ only by the origin (canvas (0, 0) is pixel (540, 960)).
/// </summary>
public sealed class EditorScene : IDisposable
{
    /// <param name="afterStart">Runs after the first frame, before the edit screen opens (which closes the modal).</param>
    public EditorScene(SavedTarget? record = null, Action<TestScene>? beforeStart = null, Action<TestScene>? afterStart = null)
    {
        T.Scene.Screen = new ScreenInfo(1080, 1920);
        Record = record ?? Records.Target(0);
        T.WriteFile("storage.txt", Records.Json(Record));
        T.WriteFile(Record.largeFileName, "large");
        T.WriteFile(Record.targetFileName, "target");
        beforeStart?.Invoke(T);
        T.WithScriptedPermissions().WithAppScene().Step();
        afterStart?.Invoke(T);
        Sounds = Clips.Install(T);
        Edit.OpenNewTarget(App.TargetManager.GetTargetObject(Record)!);
        T.Step(2);
    }

    public TestScene T { get; } = new();
    public SavedTarget Record { get; }
    public Lumawisp.Shell.SoundEffects Sounds { get; }
    public AppServices App => T.App;
    public SectionEditTarget Edit => App.SectionEditTarget;
    public SectionDraw Draw => App.SectionDraw;
    public LayerMenu Strip => App.LayerMenu;
    public MenuItemController Items => App.MenuItemController;
    public Node Stickers => Edit.itemParent;

    /// <summary>A screen point from canvas units.</summary>
    public static Vector2 Px(float x, float y) => new(x + 540, y + 960);

    public void Finger(int index, Vector2 canvas, bool down) => T.Scene.Input.SetPointer(index, Px(canvas.X, canvas.Y), down);

    public void Move(int index, Vector2 canvas) => T.Scene.Input.MovePointer(index, Px(canvas.X, canvas.Y));

    public Node AddSticker(string name = "cat")
    {
        var node = App.ItemMenuController.CreateItem(name);
        T.Step();
        return node;
    }

    /// <summary>Presses at one canvas point, moves through the others a frame each, and releases.</summary>
    public void Stroke(params Vector2[] canvasPoints)
    {
        Finger(0, canvasPoints[0], true);
        T.Step();
        foreach (var p in canvasPoints.Skip(1))
        {
            Move(0, p);
            T.Step();
        }
        Finger(0, canvasPoints[^1], false);
        T.Step();
    }

    public void Dispose() => T.Dispose();
}
