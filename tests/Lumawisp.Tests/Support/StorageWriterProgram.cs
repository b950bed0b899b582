using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Support;

/// <summary>
/// The test assembly run as a program (<c>dotnet exec Lumawisp.Tests.dll --write-storage DIR</c>):
/// writes the records file of DIR over and over, cycling through <see cref="States"/>, until it is
/// killed. Tests kill it at chosen moments to see what a kill during a save leaves.
/// </summary>
public static class StorageWriterProgram
{
    public const string Argument = "--write-storage";

    /// <summary>The record sets written in turn: none, then one to five decorated targets.</summary>
    public static TargetManager.TargetStorage State(int k) => new() { storedTargets = [.. Enumerable.Range(0, k % 6).Select(Records.Decorated)] };

    public static readonly IReadOnlyList<string> States = [.. Enumerable.Range(0, 6).Select(k => StorageJson.Serialize(State(k)))];

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Argument) return 2;
        var file = new StorageFile(new AppDataFolder(args[1]), new Log());
        // Said after the first write, so that a kill from then on lands among warm, running writes.
        file.Write(State(1));
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        for (var k = 2; ; k++) file.Write(State(k));
    }
}
