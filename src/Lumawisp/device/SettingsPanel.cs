using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Device;

/// <summary>
/// The app's page of the system settings: its permissions, switchable, and the camera in use.
/// Open, it sends the app to the background, as leaving for the system settings does.
/// </summary>
public sealed class SettingsPanel : Component
{
    public PermissionStore store = null!;
    public UiText cameraText = null!;
    public List<(string Permission, UiText State, Button Toggle)> rows = [];
    public Func<string> describeCamera = () => "";
    public ICameraChooser? cameras;
    public List<(string Name, Button Button)> cameraButtons = [];

    /// <summary>Switches the camera in use to its next lens; shown only for a camera whose lens can be set.</summary>
    public Button? lensButton;

    /// <summary>The rows' scroll view: the page opens at its top however far it was scrolled last time.</summary>
    public ScrollView? rowsScroll;
    private string? _cameraProblem;

    /// <summary>Each answer its own colour, so a glance tells allowed from refused from never asked.</summary>
    public Color allowedColor = Color.White;
    public Color refusedColor = Color.White;
    public Color notAskedColor = Color.White;

    /// <summary>The camera button of the camera in use, and the others.</summary>
    public Color inUseColor = Color.White;
    public Color chooseColor = Color.White;

    public bool IsOpen => Node.ActiveSelf;

    protected override void Awake()
    {
        foreach (var row in rows) row.Toggle.OnClick.AddListener(() => Toggle(row.Permission));
        foreach (var (name, button) in cameraButtons) button.OnClick.AddListener(() => ChooseCamera(name));
        lensButton?.OnClick.AddListener(SwitchLens);
        Node.SetActive(false);
    }

    public void Open()
    {
        if (Node.ActiveSelf) return;
        Refresh();
        rowsScroll?.ScrollToStart();
        Node.SetActive(true);
        Scene.RequestPause(true);
    }

    public void Close()
    {
        if (!Node.ActiveSelf) return;
        Node.SetActive(false);
        Scene.RequestPause(false);
    }

    private void Toggle(string permission)
    {
        store.Set(permission, store.Get(permission) == PermissionState.Granted ? PermissionState.Denied : PermissionState.Granted);
        Refresh();
    }

    private void ChooseCamera(string name)
    {
        _cameraProblem = cameras?.Choose(name);
        Refresh();
    }

    private void SwitchLens()
    {
        cameras?.SwitchLens();
        Refresh();
    }

    /// <summary>A camera lost or back while the page is open shows at once.</summary>
    protected override void Update() => RefreshCamera();

    private void RefreshCamera()
    {
        var lens = cameras?.FieldOfView;
        lensButton?.Node.SetActive(lens != null);
        var text = string.Join('\n', new[] { cameras?.Describe() ?? describeCamera(), lens, _cameraProblem }.Where(t => t != null));
        if (text != cameraText.Text) cameraText.Text = text;
    }

    private void Refresh()
    {
        RefreshCamera();
        foreach (var (name, button) in cameraButtons)
        {
            if (button.Node.GetComponent<UiImage>() is { } fill) fill.Color = name == cameras?.Current ? inUseColor : chooseColor;
        }
        foreach (var (permission, state, toggle) in rows)
        {
            var answer = store.Get(permission);
            var granted = answer == PermissionState.Granted;
            (state.Text, state.Color) = answer switch
            {
                PermissionState.Granted => ("Allowed", allowedColor),
                PermissionState.Denied => ("Not allowed", refusedColor),
                _ => ("Not asked yet", notAskedColor),
            };
            if (toggle.Node.Find("Label")?.GetComponent<UiText>() is { } label) label.Text = granted ? "Turn off" : "Allow";
        }
    }
}
