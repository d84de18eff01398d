/*
 * Checks how Preferences stores values, keeps them on disk and copes with damaged files or failed
 * writes. Some tests go through a HeadlessHost with a data folder, where a Step writes pending
 * changes; others build Preferences directly and call Save themselves. Reading back through a
 * second host or a new instance proves that values came from the file and not from memory.
 * TempFolder gives each file test its own directory.
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_of_the_device()
    {
        using var folder = new TempFolder();
        using (var first = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder.Path }))
        {
            first.Run(() =>
            {
                var p = World.Current.Preferences;
                p.SetInt("Sound", 1);
                p.SetString("mobile", "9876543210");
                // Characters outside ASCII, one of them a surrogate pair, must come back from the
                // file unchanged.
                p.SetString("note", "emoji 🎲 and ₹");
                p.SetInt("gone", 5);
                p.DeleteKey("gone");
            });
            first.Step();
        }

        using var second = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder.Path });
        var prefs = second.World.Preferences;
        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.Equal("9876543210", prefs.GetString("mobile"));
        Assert.Equal("emoji 🎲 and ₹", prefs.GetString("note"));
        Assert.False(prefs.HasKey("gone"));
        Assert.Equal(7, prefs.GetInt("gone", 7));
        Assert.Equal("none", prefs.GetString("missing", "none"));
        // Saving goes through a temporary file next to the real one, and none may remain after a
        // successful write.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void An_integer_and_a_text_never_share_a_key()
    {
        var prefs = new Preferences(new DebugLog());
        prefs.SetInt("k", 3);
        // Writing one type removes the value of the other type under the same key, so GetInt falls
        // back to 0 here and GetString to an empty string further down.
        prefs.SetString("k", "three");
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal("three", prefs.GetString("k"));
        prefs.SetInt("k", 4);
        Assert.Equal("", prefs.GetString("k"));
        Assert.Equal(4, prefs.GetInt("k"));
        prefs.DeleteAll();
        Assert.Empty(prefs.Keys);
    }

    /// <summary>
    /// The samples fail at different depths: some are not JSON, one has an array at the root, and
    /// one has text where an integer belongs. The fourth is well-formed but holds "a" as both
    /// integer and text, which breaks the one-type-per-key rule.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "{ not json",
        "[1, 2, 3]",
        """{"Ints": {"a": "text"}}""",
        """{"Ints": {"a": 1}, "Texts": {"a": "b"}}""",
        "\0\0\0\0",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_the_store_starts_empty(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(World.PreferencesFileName);
        File.WriteAllText(path, content);

        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder.Path });
        Assert.Empty(host.World.Preferences.Keys);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, World.PreferencesFileName + ".damaged-*"));
        // The damaged content is kept byte for byte readable under the new name, so nothing the
        // user had is lost by starting empty.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(host.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved"));

        host.Run(() => World.Current.Preferences.SetInt("fresh", 1));
        // The store must remain usable after the move: this Step writes a new file at the original
        // path.
        host.Step();
        Assert.Contains("fresh", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_old_file_and_retries_later()
    {
        using var folder = new TempFolder();
        var path = folder.File(World.PreferencesFileName);
        var prefs = new Preferences(new DebugLog(), path);
        prefs.SetInt("a", 1);
        prefs.Save();
        var before = File.ReadAllText(path);

        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(path + ".tmp");
        prefs.SetInt("a", 2);
        // Save does not throw when the write fails; the old file stays whole and the value 2
        // remains pending in memory.
        prefs.Save();
        Assert.Equal(before, File.ReadAllText(path));

        Directory.Delete(path + ".tmp");
        // No value is set between the two saves, so this one writes only if the failed attempt
        // left the change marked as unsaved.
        prefs.Save();
        Assert.Equal(2, new Preferences(new DebugLog(), path).GetInt("a"));
    }
}
