/*
 * Checks that a process killed while saving leaves storage.txt whole. Real writer processes each
 * save into a folder of their own until they are killed; the test then compares the file with the
 * states a writer can produce, loads it and clears the temporaries. At the end the app scene
 * starts on the first folder, which is the test scene's own data folder, and must show the targets
 * stored there.
 */
using System.Diagnostics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

public sealed class KilledSaveTests : IDisposable
{
    private const int Writers = 4;
    private readonly TestScene _t = new();
    /// <summary>
    /// Folder i belongs to writer i and file i. The first is removed with the test scene, so
    /// Dispose deletes only the others.
    /// </summary>
    private readonly List<string> _folders = [];

    public KilledSaveTests()
    {
        _folders.Add(_t.DataDir);
        for (var i = 1; i < Writers; i++) _folders.Add(Directory.CreateTempSubdirectory("lumawisp-killed-").FullName);
    }

    public void Dispose()
    {
        _t.Dispose();
        foreach (var folder in _folders.Skip(1)) Directory.Delete(folder, recursive: true);
    }

    private static Process StartWriter(string folder)
    {
        // The shell must be off for the output to be redirected, and the test reads the writer's
        // first line from it.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(StorageWriterProgram).Assembly.Location, StorageWriterProgram.Argument, folder }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public void A_kill_during_saves_leaves_the_old_or_the_new_records_and_a_restart_shows_exactly_them()
    {
        var files = _folders.Select(f => new StorageFile(new AppDataFolder(f), new Log())).ToList();
        // Gives each folder a complete old state, so there is a file to read even if a kill comes
        // before the first save is done.
        foreach (var file in files) file.Write(StorageWriterProgram.State(0));
        // Seeded, so each run kills at the same moments after its writer has begun.
        var random = new Random(20261223);
        var temporariesLeft = 0;
        // Four writers at a time, one folder each, keep a hundred kills cheap.
        for (var round = 0; round < 100 / Writers; round++)
        {
            var writers = _folders.Select(StartWriter).ToList();
            // ReadLine blocks until the writer reports that it has begun, which keeps the
            // runtime's start-up out of the waits below.
            foreach (var writer in writers) Assert.Equal("writing", writer.StandardOutput.ReadLine());
            foreach (var writer in writers)
            {
                // Waits 0 to 7 ms. The waits add up, so the fourth writer may run for as long as
                // 28 ms.
                Thread.Sleep(random.Next(0, 8));
                writer.Kill(entireProcessTree: true);
            }
            for (var i = 0; i < Writers; i++)
            {
                // Kill does not wait for the process to end, and the folder must be still before
                // it is read.
                writers[i].WaitForExit();
                writers[i].Dispose();
                var text = File.ReadAllText(files[i].FilePath);
                Assert.True(StorageWriterProgram.States.Contains(text), $"round {round}: storage.txt holds no written state: {text[..Math.Min(80, text.Length)]}");
                Assert.Equal(text, StorageJson.Serialize(files[i].Load()));
                temporariesLeft += files[i].RemoveStaleTemporaries().Count;
                Assert.Equal(["storage.txt"], Directory.GetFileSystemEntries(_folders[i]).Select(Path.GetFileName));
            }
        }
        // Most kills land inside a write; some must have left a temporary, or the cleanup was never tried.
        Assert.InRange(temporariesLeft, 1, 100);

        _t.WithAppScene().Step();
        Assert.Equal(files[0].Load()!.storedTargets.Select(t => t.targetFileName), _t.Targets.GetAllTargets().Select(b => b.savedTarget.targetFileName));
    }
}
