using Lumawisp.App;
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

/// <summary>
/// Regression: every start stacked the instructions on the first-run hint, with the microphone
/// question over both, and the instructions came back on every start, pictures or not.
/// </summary>
public sealed class StartupMessagesTests
{
    private const string InstructionsText = "Click the '+' button down below to add an image to track.";

    /// <summary>The preferences and permission answers of one user, kept from one start to the next.</summary>
    private readonly Preferences _prefs = new();

    /// <summary>A start of the whole app with the desktop's own prompt, a microphone and a camera that works.</summary>
    private TestScene Start(bool pictures)
    {
        var t = new TestScene();
        t.Scene.Services.Register(_prefs);
        t.Scene.Services.Register(new SystemPermissions(new PermissionStore(_prefs)) { CameraAllowed = true });
        t.Scene.Services.Register<IMicrophone>(new TestMicrophone());
        if (pictures)
        {
            var record = Records.Decorated(0);
            t.WriteFile("storage.txt", Records.Json(record));
            t.WriteFile(record.targetFileName, "target");
        }
        t.WithAppScene();
        return t;
    }

    /// <summary>The messages on screen now.</summary>
    private static List<string> Up(TestScene t)
    {
        var up = new List<string>();
        if (t.Scene.FindAll<PermissionPrompt>(includeInactive: true).Single().Node.ActiveInHierarchy) up.Add("microphone question");
        if (t.App.ErrorModal.screenFade.isOpen) up.Add(t.App.ErrorModal.largeTitle.Text + ": " + t.App.ErrorModal.largeDescription.Text);
        if (t.Scene.AllNodes().Single(n => n.Name == "AddTargetHint").ActiveInHierarchy) up.Add("hint");
        return up;
    }

    /// <summary>Some frames, each showing at most one message; what shows at the end.</summary>
    private static List<string> Frames(TestScene t, int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            t.Step();
            Assert.True(Up(t).Count <= 1, $"frame {t.Scene.Time.FrameCount}: {string.Join(" | ", Up(t))}");
        }
        return Up(t);
    }

    [Fact]
    public void A_first_start_shows_the_question_then_the_instructions_then_the_hint_one_at_a_time()
    {
        using (var t = Start(pictures: false))
        {
            Assert.Equal(["microphone question"], Frames(t));
            t.Click("AllowPermission");
            Assert.Equal(["Instructions: " + InstructionsText], Frames(t));
            t.Click("CloseModal");
            Assert.Equal(["hint"], Frames(t));
            t.Click("DismissHint");
            Assert.Empty(Frames(t));
        }

        // The next start: the question was answered, the instructions and the hint were seen.
        using (var again = Start(pictures: false)) Assert.Empty(Frames(again, 30));
    }

    [Fact]
    public void With_pictures_saved_there_are_no_instructions()
    {
        using var t = Start(pictures: true);
        Assert.Equal(["microphone question"], Frames(t));
        t.Click("AllowPermission");
        Assert.Equal(["hint"], Frames(t));
        Assert.Null(_prefs.GetString(MenuController.INSTRUCTIONS_KEY));
    }

    [Theory]
    [InlineData("storage.txt", "Error: Your saved pictures could not be read.")]
    [InlineData("custom.txt", "Error: Your custom stickers could not be read.")]
    public void A_notice_about_a_broken_file_waits_for_the_question_and_comes_before_the_instructions(string file, string told)
    {
        using var t = Start(pictures: false);
        t.WriteFile(file, "{ not json");
        Assert.Equal(["microphone question"], Frames(t));
        t.Click("AllowPermission");
        var notice = Assert.Single(Frames(t));
        Assert.StartsWith(told, notice, StringComparison.Ordinal);
        t.Click("CloseModal");
        Assert.Equal(["Instructions: " + InstructionsText], Frames(t));
    }
}
