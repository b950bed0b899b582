using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// Tells the user when a control's operation failed (a full disk, a read-only folder): the engine
/// has logged it and kept the app running, but the user would otherwise think it worked.
/// </summary>
public sealed class FailureNotice : Component
{
    protected override void OnEnable() => Scene.Ui.HandlerFailed += Show;

    protected override void OnDisable() => Scene.Ui.HandlerFailed -= Show;

    private void Show(Component handler, Exception error) =>
        Scene.App.ErrorModal.OpenModal("Error", $"Something went wrong: {error.Message}", true, null);
}
