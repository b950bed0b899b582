/*
 * Checks that an exception thrown by a click listener reaches the user as a large error modal and
 * the log as a line naming the control, and that the app still responds afterwards.
 */
using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class FailedHandlerTests : IDisposable
{
    private readonly TestScene _t = new TestScene().WithScriptedPermissions().WithAppScene();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_control_whose_operation_throws_tells_the_user_and_the_app_goes_on()
    {
        // The error is announced to the test scene before the click that raises it.
        _t.ExpectEngineError("No space left on device").Step();
        // This listener is added beside the button's own, so the same click also opens the list,
        // which is why CloseList can be clicked at the end.
        _t.Scene.Find("OpenList")!.GetComponent<Button>()!.OnClick.AddListener(() => throw new IOException("No space left on device"));

        _t.Click("OpenList");

        var modal = _t.App.ErrorModal;
        Assert.True(modal.screenFade.isOpen);
        Assert.True(modal.sectionLarge.ActiveSelf);
        Assert.Equal(("Error", "Something went wrong: No space left on device"), (modal.largeTitle.Text, modal.largeDescription.Text));
        Assert.Contains(_t.LogLines, l => l.StartsWith("Error in Button on 'OpenList': System.IO.IOException: No space left on device", StringComparison.Ordinal));

        _t.Step(10);
        _t.Click("CloseModal");
        Assert.False(modal.screenFade.isOpen);
        _t.Step(10);
        _t.Click("CloseList");
        Assert.False(_t.App.MenuController.listTargetScreen.isOpen);
    }
}
