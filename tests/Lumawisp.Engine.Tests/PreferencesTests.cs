/*
 * Runs Preferences against a real file in a temporary folder made for each test and removed by
 * Dispose. Open loads from disk each time, so a second call stands for a restart. The log sink
 * collects lines for the assertions, and the fixed tick passed to the constructor makes the name
 * of a file set aside predictable.
 */
namespace Lumawisp.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-prefs-").FullName;
    private readonly List<string> _lines = [];
    private readonly Log _log = new();

    public PreferencesTests() => _log.AddSink(_lines.Add);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Named with an underscore because a member called Path would hide System.IO.Path inside this
    /// class.
    /// </summary>
    private string Path_ => Path.Join(_dir, "preferences.json");

    private Preferences Open() => new(Path_, _log, () => 638700000000000000);

    [Fact]
    public void Values_survive_a_restart_and_the_file_is_replaced_whole()
    {
        var prefs = Open();
        prefs.SetString("hint", "shown");
        prefs.SetInt("camera", 2);
        // The first instance is never closed or flushed, so each Set call must have written its
        // value by the time it returns.
        var again = Open();
        Assert.Equal(("shown", 2), (again.GetString("hint"), again.GetInt("camera")));
        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_logged_and_the_values_start_empty()
    {
        File.WriteAllText(Path_, "{\"hint\":");
        var prefs = Open();
        Assert.False(prefs.HasKey("hint"));
        Assert.Equal("{\"hint\":", File.ReadAllText(Path_ + ".broken-638700000000000000"));
        Assert.Contains(_lines, l => l.StartsWith("PREFERENCES UNREADABLE: ", StringComparison.Ordinal) && l.EndsWith("(kept as preferences.json.broken-638700000000000000)", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_file_is_left_alone_even_when_a_value_changes()
    {
        // A folder in the file's place can be neither read nor replaced. The value then lives in
        // memory only, and the one Set call gives one line about the failed save.
        Directory.CreateDirectory(Path_);
        var prefs = Open();
        prefs.SetString("hint", "shown");

        Assert.Equal("shown", prefs.GetString("hint"));
        Assert.True(Directory.Exists(Path_));
        Assert.Contains(_lines, l => l.StartsWith($"PREFERENCES UNREADABLE: {Path_}: a folder, not a file", StringComparison.Ordinal));
        Assert.Single(_lines, l => l.StartsWith("PREFERENCES NOT SAVED: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Temporary_files_of_a_killed_write_are_removed_on_load_and_others_kept()
    {
        // The letter c is a hexadecimal digit, so 32 of them match the form of a temporary name;
        // "mine" does not and must survive.
        var stale = Path.Join(_dir, $".preferences.json.{new string('c', 32)}.tmp");
        var other = Path.Join(_dir, ".preferences.json.mine.tmp");
        File.WriteAllText(stale, "{\"hi");
        File.WriteAllText(other, "user's");
        Open();
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }
}
