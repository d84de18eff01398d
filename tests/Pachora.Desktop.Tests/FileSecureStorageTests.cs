/*
 * Checks the secret store against a real folder: values are set through one FileSecureStorage and
 * read back through a newly built one, so the assertions see what reached the disk and not what an
 * instance holds in memory. A folder that already contains an unreadable file is the second case.
 * xUnit builds a new instance of the class for each test case, so no case sees the folder or log
 * entries of another.
 */
using Pachora.Desktop;
using Pachora.Engine;

namespace Pachora.Desktop.Tests;

/// <summary>The device's secret store on disk: kept between runs, readable by its owner alone, never lost to a bad file.</summary>
public sealed class FileSecureStorageTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly DebugLog log = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_secret_is_there_in_the_next_run_until_deleted_and_the_file_is_the_owners_alone()
    {
        var folder = temp.File("data");
        Directory.CreateDirectory(folder);
        var first = new FileSecureStorage(folder, log);
        first.Set("password", "pa ss\"word");
        first.Set("other", "x");

        var second = new FileSecureStorage(folder, log);
        Assert.Equal("pa ss\"word", second.Get("password"));
        second.Delete("password");
        Assert.Null(new FileSecureStorage(folder, log).Get("password"));
        Assert.Equal("x", new FileSecureStorage(folder, log).Get("other"));

        var file = Path.Combine(folder, FileSecureStorage.FileName);
        // Windows has no Unix file modes and the call throws there, so the owner-only check runs
        // elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Three kinds of damage: broken syntax, valid JSON of the wrong shape, and the right shape
    /// with a null where a text belongs.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Texts\":{\"password\":null}}")]
    public void A_file_that_cannot_be_read_is_moved_aside_and_the_store_starts_empty(string content)
    {
        var folder = temp.File("bad");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, FileSecureStorage.FileName);
        File.WriteAllText(file, content);

        var store = new FileSecureStorage(folder, log);

        Assert.Null(store.Get("password"));
        // Exactly one file set aside, with its content unchanged, shows that the damaged data was
        // kept and not overwritten.
        var aside = Assert.Single(Directory.GetFiles(folder, FileSecureStorage.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Entries, e => e.Message.Contains("moved to", StringComparison.Ordinal));
        store.Set("password", "new");
        Assert.Equal("new", new FileSecureStorage(folder, log).Get("password"));
    }
}
