/*
 * Checks that an exception thrown by a click listener or by a pointer, drag or scroll handler does
 * not escape Scene.Step. Tests place controls under one canvas with Control and drive them with
 * Tap or Gesture, which change the input and then step the scene so that the change is delivered.
 * Failures are read from two lists filled by the constructor's subscriptions: _log from the log
 * sink and _reported from Ui.HandlerFailed. Each test then uses the controls again to show that
 * the failure left no state behind.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

/// <summary>A UI handler that throws must not end the program: the frame goes on and input keeps working.</summary>
public sealed class FailingHandlerTests
{
    private readonly Scene _scene = new() { Screen = new ScreenInfo(540, 960) };
    private readonly Node _canvas;
    private readonly List<string> _log = [];
    private readonly List<(Component Handler, Exception Error)> _reported = [];

    public FailingHandlerTests()
    {
        _canvas = _scene.CreateNode("Canvas");
        _canvas.AddComponent<Canvas>();
        _scene.Log.AddSink(_log.Add);
        _scene.Ui.HandlerFailed += (handler, error) => _reported.Add((handler, error));
    }

    private T Control<T>(string name, Vector2 position, T component) where T : Component
    {
        var node = _scene.CreateNode(name, _canvas);
        node.LocalPosition = new Vector3(position, 0);
        // The tests place two controls 600 apart and each is 300 wide, so they cannot overlap and
        // a tap on one's centre does not reach the other.
        node.AddComponent(new UiRect { Size = new Vector2(300, 300) });
        node.AddComponent<UiImage>();
        return node.AddComponent(component);
    }

    private static Vector2 Centre(Component c) => c.Node.GetComponent<UiRect>()!.ScreenCentre;

    private void Tap(Vector2 at)
    {
        // Press and release each get a frame of their own; the click comes with the release.
        _scene.Input.SetPointer(0, at, true);
        _scene.Step(1f / 30f);
        _scene.Input.SetPointer(0, at, false);
        _scene.Step(1f / 30f);
    }

    /// <summary>Press, drag 60 pixels over two frames, release; or a wheel notch.</summary>
    private void Gesture(Vector2 at, bool scroll)
    {
        if (scroll)
        {
            // No press is needed for the wheel, but the pointer must first be over the control
            // that is to get the scroll.
            _scene.Input.MovePointer(0, at);
            _scene.Input.AddScroll(1);
            _scene.Step(1f / 30f);
            return;
        }
        _scene.Input.SetPointer(0, at, true);
        _scene.Step(1f / 30f);
        _scene.Input.MovePointer(0, at + new Vector2(30, 0));
        _scene.Step(1f / 30f);
        _scene.Input.MovePointer(0, at + new Vector2(60, 0));
        _scene.Step(1f / 30f);
        _scene.Input.SetPointer(0, at + new Vector2(60, 0), false);
        _scene.Step(1f / 30f);
    }

    [Fact]
    public void A_click_listener_that_throws_is_logged_and_reported_and_the_next_click_works()
    {
        var failing = Control("Delete", new Vector2(-300, 0), new Button());
        failing.OnClick.AddListener(() => throw new IOException("Read-only file system"));
        var other = Control("Other", new Vector2(300, 0), new Button());
        var clicks = 0;
        other.OnClick.AddListener(() => clicks++);

        var tap = Record.Exception(() => Tap(Centre(failing)));

        Assert.Null(tap);
        var line = Assert.Single(_log, l => l.StartsWith("Error in ", StringComparison.Ordinal));
        // Only the start is compared, since more text such as a stack trace may follow the
        // message.
        Assert.StartsWith("Error in Button on 'Delete': System.IO.IOException: Read-only file system", line, StringComparison.Ordinal);
        var (handler, error) = Assert.Single(_reported);
        Assert.Same(failing, handler);
        Assert.Equal("Read-only file system", error.Message);
        // The listener threw while the release was being handled, yet the button must not stay
        // pressed.
        Assert.False(failing.IsPressed);

        Tap(Centre(other));
        Tap(Centre(other));
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData("down")]
    [InlineData("up")]
    [InlineData("begin drag")]
    [InlineData("drag")]
    [InlineData("end drag")]
    [InlineData("scroll")]
    public void A_pointer_handler_that_throws_ends_its_gesture_and_the_next_gesture_works(string failIn)
    {
        var failing = Control("Strip", new Vector2(-300, 0), new Thrower { FailIn = failIn });
        var other = Control("Other", new Vector2(300, 0), new Button());
        var clicks = 0;
        other.OnClick.AddListener(() => clicks++);

        var gesture = Record.Exception(() => Gesture(Centre(failing), scroll: failIn == "scroll"));

        Assert.Null(gesture);
        Assert.Contains(_log, l => l.StartsWith($"Error in Thrower on 'Strip': System.InvalidOperationException: {failIn} failed", StringComparison.Ordinal));
        // The message "drag failed" is cut back to "drag". Exactly one report also shows that the
        // gesture ended: in the "drag" case the second move would otherwise call OnDrag and fail
        // again.
        Assert.Equal(failIn, Assert.Single(_reported).Error.Message.Replace(" failed", "", StringComparison.Ordinal));
        // Whatever failed, the handler hears that its press and drag are over, and only once.
        if (failIn != "scroll")
        {
            // A handler that threw in "down" still gets its "up", and one that threw in "up" does
            // not get a second.
            Assert.Equal(1, failing.Calls.Count(c => c == "up"));
            // A failure in "down" ends the gesture before a drag begins, so "end drag" is expected
            // only where "begin drag" was recorded.
            if (failing.Calls.Contains("begin drag")) Assert.Equal(1, failing.Calls.Count(c => c == "end drag"));
        }

        failing.FailIn = "";
        failing.Calls.Clear();
        // This is the same handler that has just failed, so a press or drag left over from the
        // failed gesture would change the list below.
        Gesture(Centre(failing), scroll: false);
        // The first 30 pixel move gives both "begin drag" and "drag", the second gives another
        // "drag", and the release gives "up" before "end drag".
        Assert.Equal(["down", "begin drag", "drag", "drag", "up", "end drag"], failing.Calls);
        Tap(Centre(other));
        Assert.Equal(1, clicks);
    }

    /// <summary>A pointer, drag and scroll handler that throws in the step it is told to.</summary>
    private sealed class Thrower : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
    {
        public string FailIn { get; set; } = "";
        public List<string> Calls { get; } = [];

        private void Call(string step)
        {
            // The step is recorded before the throw, so the failing call is counted too.
            Calls.Add(step);
            if (step == FailIn) throw new InvalidOperationException($"{step} failed");
        }

        public void OnPointerDown(Vector2 screen) => Call("down");
        public void OnPointerUp(Vector2 screen) => Call("up");
        public void OnBeginDrag(Vector2 screen) => Call("begin drag");
        public void OnDrag(Vector2 screen, Vector2 delta) => Call("drag");
        public void OnEndDrag(Vector2 screen) => Call("end drag");
        public void OnScroll(Vector2 screen, float notches) => Call("scroll");
    }
}
