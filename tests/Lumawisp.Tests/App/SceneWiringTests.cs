/*
 * Checks that a scene with an unset reference or an absent component is refused with a message
 * naming it. Scene.Build runs a builder and then throws MissingReferenceException for fields left
 * null, and the tests provoke this once with a cleared field and once with a platform whose
 * tracker lacks its anchor. The last test covers whole components through App.Missing and
 * CheckComplete, and confirms that the full app scene lacks none.
 */
using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.App;

/// <summary>A scene whose wiring is incomplete does not start: its build names what is missing.</summary>
public sealed class SceneWiringTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A tracker a host made without the node it anchors on.</summary>
    private sealed class UnwiredTracker : Component, IArTracker
    {
        /// <summary>
        /// The null! quiets the compiler but leaves the field null at run time, which is what the
        /// build has to report.
        /// </summary>
        public Node anchor = null!;

        public bool IsTrackingAnything => anchor.ActiveSelf;
        public void StartTracking() { }
        public void StopTracking() { }
        public void Register(ITargetController controller, byte[] image) { }
        public void Unregister(ITargetController controller) { }
        public void ForgetPhoto(ITargetController controller) { }
    }

    private sealed class UnwiredPlatform : IArPlatform
    {
        public IArTracker AddTracker(Node node) => node.AddComponent<UnwiredTracker>();
    }

    [Fact]
    public void A_builder_that_leaves_a_reference_unset_stops_the_build_naming_the_node_the_component_and_the_field()
    {
        var canvas = _t.Scene.CreateNode("OverlayCanvas");

        // The field is cleared inside the callback, after the modal is built but before Build
        // looks at the result.
        var error = Assert.Throws<MissingReferenceException>(() => _t.Scene.Build(() => ModalBuilder.BuildModal(_t.Scene, canvas).smallTitle = null!));

        Assert.Equal(new MissingReference("OverlayCanvas/ErrorModal", "ErrorModal", "smallTitle"), Assert.Single(error.Missing));
        Assert.Contains("ErrorModal.smallTitle on 'OverlayCanvas/ErrorModal' is not set", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_app_scene_is_not_built_with_a_platform_piece_whose_reference_the_host_did_not_set()
    {
        // Registered before WithAppScene, so that the app's build finds this platform and adds the
        // unwired tracker through it.
        _t.Scene.Services.Register<IArPlatform>(new UnwiredPlatform());

        var error = Assert.Throws<MissingReferenceException>(() => _t.WithScriptedPermissions().WithAppScene());

        // Assert.Single also proves that the rest of the app scene is fully wired under this
        // platform.
        Assert.Equal(new MissingReference("ARCamera", "UnwiredTracker", "anchor"), Assert.Single(error.Missing));
    }

    [Fact]
    public void A_scene_without_some_of_the_app_components_names_them_and_the_app_scene_has_every_one()
    {
        _t.WithShell();

        var missing = _t.App.Missing();
        // The shell alone brings ErrorModal and SoundEffects but not the feature components, so
        // the list must tell the two groups apart.
        Assert.Contains("TargetManager", missing);
        Assert.Contains("TextureTools", missing);
        Assert.DoesNotContain("ErrorModal", missing);
        Assert.DoesNotContain("SoundEffects", missing);
        var error = Assert.Throws<InvalidOperationException>(_t.App.CheckComplete);
        Assert.Contains("without ", error.Message, StringComparison.Ordinal);
        Assert.Contains("TargetManager", error.Message, StringComparison.Ordinal);

        // A second scene is needed because _t already holds the shell without the app.
        using var app = new TestScene().WithScriptedPermissions().WithAppScene();
        Assert.Empty(app.App.Missing());
    }
}
