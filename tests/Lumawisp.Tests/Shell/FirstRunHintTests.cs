/*
 * Checks what appears only on the first run: a single hint and the drawing tutorial. One
 * preferences object outlives the scenes, so building a second scene on it plays the part of a
 * later start of the app. Each run gets its nodes from a callback, which also hands the component
 * under test back to the test through a captured variable.
 */
using Lumawisp.Drawing;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class FirstRunHintTests
{
    private readonly Preferences _prefs = new();

    /// <summary>
    /// The preferences are registered before the shell and the nodes are built, and one frame is
    /// stepped so that the components have started. The caller disposes the returned scene.
    /// </summary>
    private TestScene Run(Action<TestScene> build)
    {
        var t = new TestScene { Prefs = _prefs };
        t.Scene.Services.Register(_prefs);
        t.WithShell();
        build(t);
        t.Step();
        return t;
    }

    [Fact]
    public void A_show_once_hint_shows_on_the_first_run_only_and_every_run_writes_its_key()
    {
        Node? hint = null;
        void Build(TestScene t) => hint = t.Scene.CreateNode("AddTargetHintX").AddComponent<ShowOnce>().Node;

        using (Run(Build)) Assert.True(hint!.ActiveSelf);
        Assert.Equal("shown", _prefs.GetString("AddTargetHintX"));
        // A different value makes the second run's write visible: the key must read "shown" again
        // although the hint stays hidden.
        _prefs.SetString("AddTargetHintX", "other");
        using (Run(Build)) Assert.False(hint!.ActiveSelf);
        Assert.Equal("shown", _prefs.GetString("AddTargetHintX"));
    }

    [Fact]
    public void The_tutorial_opens_on_its_drawing_page_on_the_first_run_and_stays_hidden_later()
    {
        DrawTutorial? tutorial = null;
        void Build(TestScene t)
        {
            var canvas = t.Scene.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            tutorial = t.Scene.Build(() => TutorialBuilder.Build(t.Scene, canvas));
        }

        // The first run is walked to its end, from the drawing page to the animation page to done.
        using (var first = Run(Build))
        {
            Assert.True(tutorial!.Node.ActiveSelf);
            Assert.True(tutorial.sectionDraw.isOpen);
            Assert.False(tutorial.sectionAnimate.isOpen);
            first.Step(10);
            first.Click("NextButtonDown");
            Assert.False(tutorial.sectionDraw.isOpen);
            Assert.True(tutorial.sectionAnimate.isOpen);
            first.Step(10);
            first.Click("DoneButtonDown");
            Assert.False(tutorial.Node.ActiveSelf);
        }
        // On the second run both pages must be closed too, not just the tutorial's node hidden.
        using (Run(Build))
        {
            Assert.False(tutorial!.Node.ActiveSelf);
            Assert.False(tutorial.sectionDraw.isOpen);
            Assert.False(tutorial.sectionAnimate.isOpen);
        }
    }
}
