using System.Diagnostics;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Pictures;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>
/// Files the app reads from its folders are refused, with the usual message, when they are no small
/// regular file of that folder: nothing hangs on a FIFO, nothing reads a device, no link leads out.
/// </summary>
public sealed class UnsafeFileTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("lumawisp-outside-").FullName;
    private readonly string _config = Directory.CreateTempSubdirectory("lumawisp-config-").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_outside, recursive: true);
        Directory.Delete(_config, recursive: true);
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var kind in new[] { "fifo", "link to /dev/zero", "link outside", "over-size" })
            foreach (var place in new[] { "storage.txt", "photo", "target photo", "preferences" })
                cases.Add(kind, place);
        return cases;
    }

    private static string ReasonFor(string kind) => kind switch
    {
        "fifo" => "not a regular file",
        "over-size" => "too large",
        _ => "a link that points outside the folder",
    };

    /// <summary>Makes the file; a link outside points at content that would be read happily if followed.</summary>
    private void Make(string path, string kind, string goodContent, long limit)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link outside":
                var target = Path.Join(_outside, Path.GetFileName(path));
                File.WriteAllText(target, goodContent);
                File.CreateSymbolicLink(path, target);
                break;
            case "over-size":
                using (var big = new FileStream(path, FileMode.CreateNew)) big.SetLength(limit + 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_file_that_is_no_small_regular_file_of_its_folder_is_refused_with_its_message(string kind, string place)
    {
        var reason = ReasonFor(kind);
        var photo = Records.Target(0);
        var picture = Path.Join(_t.DataDir, "photo1.jpg");
        Action run;
        Action check;
        switch (place)
        {
            case "storage.txt":
                Make(_t.StoragePath, kind, Records.Json(photo), SafeFile.MaxTextBytes);
                run = () => _t.WithAppScene().Step(2);
                check = () =>
                {
                    Assert.Contains(_t.LogLines, l => l.StartsWith("STORAGE FILE UNREADABLE: " + _t.StoragePath + ": " + reason, StringComparison.Ordinal));
                    Assert.True(_t.App.ErrorModal.screenFade.isOpen);
                    Assert.Contains(reason, _t.App.ErrorModal.largeDescription.Text, StringComparison.Ordinal);
                    Assert.Empty(_t.Targets.GetAllTargets());
                };
                break;
            case "photo":
                run = () =>
                {
                    // Made after start-up, which would move an unreferenced photo of ours aside.
                    _t.WithAppScene().Step();
                    Make(picture, kind, "not read", SafeFile.MaxImageBytes);
                    _t.App.TextureTools.LoadSpriteFromFilePath("photo1.jpg", _ => throw new InvalidOperationException("delivered"));
                    _t.StepUntil("the load ends", () => _t.LogLines.Any(l => l.StartsWith("LOAD IMAGE ERROR: ", StringComparison.Ordinal)));
                };
                check = () => Assert.Contains(_t.LogLines, l => l.StartsWith($"LOAD IMAGE ERROR: {picture}: {reason}", StringComparison.Ordinal));
                break;
            case "target photo":
                _t.WriteFile("storage.txt", Records.Json(new SavedTarget { largeFileName = "photo2.jpg", targetFileName = "photo1.jpg" }));
                Make(picture, kind, "not read", SafeFile.MaxImageBytes);
                run = () => _t.WithAppScene().StepUntil("the read ends", () => _t.LogLines.Any(l => l.StartsWith(picture + ": ", StringComparison.Ordinal)));
                check = () =>
                {
                    Assert.Contains(_t.LogLines, l => l.StartsWith($"{picture}: {reason}", StringComparison.Ordinal));
                    Assert.Empty(_t.Tracker.Registered);
                };
                break;
            default:
                var path = Path.Join(_config, "preferences.json");
                Make(path, kind, """{"seen":"shown"}""", SafeFile.MaxTextBytes);
                var log = new Log();
                log.AddSink(_t.LogLines.Add);
                Preferences? prefs = null;
                run = () => prefs = new Preferences(path, log);
                check = () =>
                {
                    Assert.Contains(_t.LogLines, l => l.StartsWith($"PREFERENCES UNREADABLE: {path}: {reason}", StringComparison.Ordinal));
                    Assert.False(prefs!.HasKey("seen"));
                    prefs.SetString("seen", "again");
                    Assert.Equal(kind.StartsWith("link", StringComparison.Ordinal) ? FileKind.SymbolicLink : kind == "fifo" ? FileKind.Other : FileKind.Regular, FileStat.Of(path).Kind);
                };
                break;
        }

        // A FIFO that is opened blocks until a writer comes; refusing it must not get that far.
        var work = Task.Run(run);
        Assert.Same(work, await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(30))));
        await work;
        check();
    }
}
