/*
 * Checks the wording of file problems: NewFilePlace.Problem gives null when a file can be made at
 * a path and otherwise says what is in the way, and FileErrors.Reason turns an exception into a
 * short phrase. The first works on a real temporary folder, the second on exceptions built by
 * hand.
 */
using Lumawisp.Files;

namespace Lumawisp.Engine.Tests;

/// <summary>Where a file the user names can be made, and why a file operation failed, in the user's words.</summary>
public sealed class FilePlaceAndErrorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-place-").FullName;

    /// <summary>
    /// xUnit calls this after each case, so every row of a theory gets a new folder and leaves none
    /// behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("a new file in a folder", "new.txt", null)]
    [InlineData("an existing file", "file.txt", null)]
    [InlineData("a folder", "folder", "it is a folder")]
    [InlineData("a link to a folder", "folder-link", "it is a folder")]
    [InlineData("in a folder reached through a link", "folder-link/new.txt", null)]
    [InlineData("the root", "/", "it is a folder")]
    [InlineData("in a missing folder", "missing/new.txt", "the folder DIR/missing does not exist")]
    [InlineData("in a file", "file.txt/new.txt", "DIR/file.txt is not a folder")]
    public void A_new_file_can_be_made_only_in_a_folder_that_exists(string what, string name, string? problem)
    {
        File.WriteAllText(Path.Join(_dir, "file.txt"), "x");
        Directory.CreateDirectory(Path.Join(_dir, "folder"));
        File.CreateSymbolicLink(Path.Join(_dir, "folder-link"), Path.Join(_dir, "folder"));
        // A rooted name is used as it stands, because Path.Join, unlike Path.Combine, would put
        // "/" under the temporary folder.
        var path = name.StartsWith('/') ? name : Path.Join(_dir, name);

        // DIR stands for the temporary folder, whose name is not known when the attributes are
        // written. A null problem stays null through the ?. and so matches a null result.
        Assert.True(problem?.Replace("DIR", _dir, StringComparison.Ordinal) == NewFilePlace.Problem(path), $"{what}: {NewFilePlace.Problem(path)}");
    }

    /// <summary>
    /// Exceptions cannot be attribute arguments, so these rows come from a method. In the last two
    /// the system's own words are kept, less the " : '/x'" ending or the final full stop.
    /// </summary>
    public static TheoryData<string, Exception, string> Errors() => new()
    {
        { "refused by a safe read", new UnreadableFileException("/x", "not a regular file"), "not a regular file" },
        { "no permission", new UnauthorizedAccessException("Access to the path '/x' is denied."), "permission denied" },
        { "missing file", new FileNotFoundException("Could not find file '/x'.", "/x"), "no such file or folder" },
        { "missing folder", new DirectoryNotFoundException("Could not find a part of the path '/x/y'."), "no such file or folder" },
        { "full disk", new IOException("No space left on device : '/x'", 28), "the disk is full" },
        { "the system's words", new IOException("Read-only file system : '/x'"), "Read-only file system" },
        { "words without a path", new IOException("Input/output error."), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_failure_is_told_without_the_path_dotnet_appends(string what, Exception error, string reason)
    {
        Assert.True(reason == FileErrors.Reason(error), $"{what}: {FileErrors.Reason(error)}");
    }
}
