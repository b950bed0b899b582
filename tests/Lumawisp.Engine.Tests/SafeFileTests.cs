/*
 * Tests SafeFile, which reads a file only within a size limit and optionally only inside a folder,
 * and AtomicFile, which writes through a temporary file and then replaces the target. Each test
 * gets a data folder and a second folder outside it, both removed by Dispose together with the
 * sibling folder if one was made. The cases use mkfifo, /dev/zero and /proc, so they need a Linux
 * system.
 */
using System.Diagnostics;
using Lumawisp.Files;

namespace Lumawisp.Engine.Tests;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-files-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("lumawisp-outside-").FullName;

    /// <summary>A folder beside the data folder whose name starts with the data folder's name.</summary>
    private string Sibling => _dir + "-next";

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_outside, recursive: true);
        if (Directory.Exists(Sibling)) Directory.Delete(Sibling, recursive: true);
    }

    /// <summary>
    /// Builds one awkward kind of file at a fixed path and returns the path. An unknown kind
    /// creates nothing, so a new case in the theory needs a branch here too.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Join(_dir, "subject");
        switch (kind)
        {
            case "fifo":
                // Waits for the tool to end, so the pipe exists before the read. Opening a pipe
                // that has no writer would block, which is why the refusal has to come first.
                Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "device":
                // The device never reaches an end, so a read without a limit would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "big":
                // One byte over the limit of 100 that the theory passes.
                File.WriteAllBytes(path, new byte[101]);
                break;
            case "link out":
                File.WriteAllText(Path.Join(_outside, "secret"), "x");
                File.CreateSymbolicLink(path, Path.Join(_outside, "secret"));
                break;
            case "link to a sibling folder":
                // The sibling's path begins with the whole path of the data folder, so comparing
                // prefixes without the closing separator would take it for a place inside.
                Directory.CreateDirectory(Sibling);
                File.WriteAllText(Path.Join(Sibling, "secret"), "x");
                File.CreateSymbolicLink(path, Path.Join(Sibling, "secret"));
                break;
            case "dangling link":
                // The target would lie inside the folder but does not exist; the link is refused
                // with the same reason as one that leads out.
                File.CreateSymbolicLink(path, Path.Join(_dir, "gone"));
                break;
        }
        return path;
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("folder", "a folder, not a file")]
    [InlineData("big", "too large (101 bytes; at most 100 bytes)")]
    [InlineData("link out", "a link that points outside the folder")]
    [InlineData("link to a sibling folder", "a link that points outside the folder")]
    [InlineData("dangling link", "a link that points outside the folder")]
    public void Refuses_what_is_not_a_small_regular_file_of_the_folder_before_reading(string kind, string reason)
    {
        var path = Make(kind);
        // The device is reached through a link; without a folder to stay in, the link itself is allowed.
        var folder = kind.Contains("link", StringComparison.Ordinal) ? _dir : null;
        var refused = Assert.Throws<UnreadableFileException>(() => SafeFile.ReadAllBytes(path, 100, folder));
        Assert.StartsWith(reason, refused.Reason);
        // The reason leaves the path out or in as it likes, but the message must name the file.
        Assert.Contains(path, refused.Message);
    }

    [Fact]
    public void Reads_a_regular_file_and_a_link_that_stays_in_the_folder()
    {
        // The text starts with a byte order mark, which the reader has to strip: the expected
        // string is a bare "hello".
        File.WriteAllText(Path.Join(_dir, "real.txt"), "\uFEFFhello");
        File.CreateSymbolicLink(Path.Join(_dir, "alias.txt"), Path.Join(_dir, "real.txt"));
        Assert.Equal("hello", SafeFile.ReadAllText(Path.Join(_dir, "real.txt"), 100, _dir));
        Assert.Equal("hello", SafeFile.ReadAllText(Path.Join(_dir, "alias.txt"), 100, _dir));
        // A file of exactly the stated size is read whole.
        File.WriteAllBytes(Path.Join(_dir, "full"), new byte[100]);
        Assert.Equal(100, SafeFile.ReadAllBytes(Path.Join(_dir, "full"), 100, _dir).Length);
        // A missing file keeps its usual exception, so callers can tell "not there" from
        // "refused".
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(Path.Join(_dir, "none"), 100));
    }

    [Fact]
    public void A_file_that_holds_more_than_its_size_said_is_refused_while_read()
    {
        // The kernel's files say they are empty and hold text all the same, as a file growing while read would.
        var path = "/proc/self/status";
        Assert.Equal(0, new FileInfo(path).Length);

        var refused = Assert.Throws<UnreadableFileException>(() => SafeFile.ReadAllBytes(path, 16));

        // The stated size is zero, yet the reported count must start with a nonzero digit, so it
        // can only come from the bytes actually read.
        Assert.Matches(@"^too large \([1-9][0-9]* bytes; at most 16 bytes\)$", refused.Reason);
    }

    [Fact]
    public void An_atomic_write_replaces_the_file_and_leaves_no_temporary()
    {
        var path = Path.Join(_dir, "storage.txt");
        File.WriteAllText(path, "old");
        AtomicFile.WriteAllBytes(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["storage.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void An_atomic_write_that_fails_leaves_no_temporary_and_one_makes_its_folder()
    {
        // A folder stands where the file should go, so the replacement fails. The listing below
        // includes folders and would also show a temporary left behind.
        var folder = Directory.CreateDirectory(Path.Join(_dir, "storage.txt")).FullName;
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(folder, "new"u8));
        Assert.Equal(["storage.txt"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));

        var inNewFolder = Path.Join(_dir, "data", "custom.txt");
        AtomicFile.WriteAllBytes(inNewFolder, "new"u8);
        Assert.Equal("new", File.ReadAllText(inNewFolder));
    }

    [Fact]
    public void Stale_temporaries_of_our_own_are_removed_and_look_alikes_are_kept()
    {
        var path = Path.Join(_dir, "storage.txt");
        // The N format of a Guid is 32 hexadecimal digits without dashes, the form that marks a
        // temporary as our own.
        var ours = $".storage.txt.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(Path.Join(_dir, ours), "half");
        File.WriteAllText(Path.Join(_dir, ".storage.txt.mine.tmp"), "user's");
        // The right length, but g is not a hexadecimal digit, so this one belongs to the user.
        File.WriteAllText(Path.Join(_dir, $".storage.txt.{new string('g', 32)}.tmp"), "user's");
        File.WriteAllText(Path.Join(_dir, $".other.txt.{Guid.NewGuid():N}.tmp"), "other");

        // The result lists the names removed, without their folder. The three look-alikes remain.
        Assert.Equal([ours], AtomicFile.RemoveStaleTemporaries(path));
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
        // Only the temporaries of this very file: not of one whose name merely holds it.
        Assert.False(AtomicFile.IsTemporaryOf($"xstorage.txtx{Guid.NewGuid():N}.tmp", "storage.txt"));
        // Here only the dot before the digits is wrong, so the dots must match literally and not
        // stand for any character.
        Assert.False(AtomicFile.IsTemporaryOf($".storage.txtx{Guid.NewGuid():N}.tmp", "storage.txt"));
    }

    [Fact]
    public void Moving_aside_takes_the_next_free_tick()
    {
        var path = Path.Join(_dir, "storage.txt");
        File.WriteAllText(path + ".broken-7", "earlier");
        File.WriteAllText(path, "{broken");
        // Tick 7 is taken by an earlier file, so the next number is used rather than overwriting
        // it. Only the file name is returned, not the path.
        Assert.Equal("storage.txt.broken-8", AtomicFile.MoveAside(path, 7));
        Assert.Equal("{broken", File.ReadAllText(path + ".broken-8"));
        Assert.False(File.Exists(path));
    }
}
