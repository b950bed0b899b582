using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Pointer, touch and key input as seen by the current frame. Devices and scripts write the raw
/// state at any time; <see cref="BeginFrame"/> turns it into this frame's pressed / held / released.
/// Screen pixels, origin bottom-left, y up. While a text field has the keyboard, typed text and
/// every key but Escape are the field's alone: no other reader sees them.
/// </summary>
public sealed class InputState
{
    public const int MaxPointers = 5;

    private readonly Vector2[] _rawPosition = new Vector2[MaxPointers];
    private readonly bool[] _rawHeld = new bool[MaxPointers];
    private readonly bool[] _rawPressedSinceFrame = new bool[MaxPointers];
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    private readonly HashSet<string> _rawKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysTapped = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);
    private float _rawScroll;
    private readonly List<string> _rawDropped = [];
    private readonly System.Text.StringBuilder _rawTyped = new();

    public Vector2 PointerPosition => _pointers[0].Position;

    /// <summary>Wheel or two-finger scroll this frame, in notches (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Files dropped onto the window this frame, as full paths, in the order they came.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];

    private string _typedText = "";

    /// <summary>Characters typed this frame (text entry; control keys arrive as keys); none while a text field has the keyboard.</summary>
    public string TypedText => TextFocus == null ? _typedText : "";

    /// <summary>The text field that has the keyboard, or null.</summary>
    public object? TextFocus { get; private set; }

    public PointerState Pointer(int index) => _pointers[index];

    public bool GetPointerDown(int index) => _pointers[index].Pressed;

    public bool GetPointerUp(int index) => _pointers[index].Released;

    /// <summary>Fingers on the screen this frame.</summary>
    public int TouchCount => _pointers.Count(p => p.Held);

    /// <summary>The touches on the screen, first finger first.</summary>
    public IReadOnlyList<PointerState> Touches => [.. _pointers.Where(p => p.Held)];

    public bool GetKeyDown(string key) => ReachesEveryone(key) && _keysPressed.Contains(key);

    public bool GetKey(string key) => ReachesEveryone(key) && _keysHeld.Contains(key);

    /// <summary>Escape still closes the panel that holds the field.</summary>
    private bool ReachesEveryone(string key) => TextFocus == null || key.Equals("Escape", StringComparison.OrdinalIgnoreCase);

    /// <summary>The keyboard goes to this field until it lets go (or another field takes it).</summary>
    public void FocusText(object field) => TextFocus = field;

    public void ReleaseText(object field)
    {
        if (ReferenceEquals(TextFocus, field)) TextFocus = null;
    }

    /// <summary>A key pressed this frame, as the field that has the keyboard sees it; nothing for any other field.</summary>
    public bool FieldKeyDown(object field, string key) => ReferenceEquals(TextFocus, field) && _keysPressed.Contains(key);

    /// <summary>The characters typed this frame, for the field that has the keyboard.</summary>
    public string FieldText(object field) => ReferenceEquals(TextFocus, field) ? _typedText : "";

    public void SetPointer(int index, Vector2 position, bool held)
    {
        _rawPosition[index] = position;
        if (held && !_rawHeld[index]) _rawPressedSinceFrame[index] = true;
        _rawHeld[index] = held;
    }

    public void MovePointer(int index, Vector2 position) => _rawPosition[index] = position;

    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (_rawKeys.Add(key)) _keysTapped.Add(key);
        }
        else
        {
            _rawKeys.Remove(key);
        }
    }

    /// <summary>A key press and release that count as one press in the next frame.</summary>
    public void TapKey(string key) => _keysTapped.Add(key);

    public void AddScroll(float notches) => _rawScroll += notches;

    /// <summary>A file dropped onto the window; the scene sees it in the next frame.</summary>
    public void DropFile(string path) => _rawDropped.Add(path);

    public void TypeText(string text) => _rawTyped.Append(text);

    /// <summary>Forgets every held pointer and key (tests and focus loss).</summary>
    public void Reset()
    {
        Array.Clear(_rawHeld);
        Array.Clear(_rawPressedSinceFrame);
        _rawKeys.Clear();
        _keysTapped.Clear();
        _rawScroll = 0;
        _rawDropped.Clear();
        _rawTyped.Clear();
    }

    internal void BeginFrame()
    {
        for (var i = 0; i < MaxPointers; i++)
        {
            var was = _pointers[i].Held;
            var now = _rawHeld[i];
            // A press and release between two frames still counts: pressed now, released next frame.
            var pressed = (now && !was) || (_rawPressedSinceFrame[i] && !was);
            var released = was && !now && !_rawPressedSinceFrame[i];
            _pointers[i] = new PointerState(i, _rawPosition[i], now || pressed, pressed, released);
            _rawPressedSinceFrame[i] = false;
        }
        _keysPressed.Clear();
        _keysPressed.UnionWith(_keysTapped);
        _keysTapped.Clear();
        _keysHeld.Clear();
        _keysHeld.UnionWith(_rawKeys);
        ScrollDelta = _rawScroll;
        _rawScroll = 0;
        DroppedFiles = [.. _rawDropped];
        _rawDropped.Clear();
        _typedText = _rawTyped.ToString();
        _rawTyped.Clear();
    }
}

/// <summary>One pointer (finger) in one frame.</summary>
public readonly record struct PointerState(int Index, Vector2 Position, bool Held, bool Pressed, bool Released);
