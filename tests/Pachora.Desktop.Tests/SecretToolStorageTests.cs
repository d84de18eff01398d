/*
 * Checks how secrets are kept through a desktop secret service's command-line tool, and what takes
 * its place when that tool gets no service. FakeTool writes a shell script into the temp folder
 * and returns its path, which a test passes to TryOpen or, as a PATH entry, to
 * DesktopSecretStore.Open. The working script keeps its secrets and its call log in files under
 * the same temp folder, so a second storage opened on the script sees what the first one stored.
 * Disposing the test class removes that folder.
 */
using Pachora.Desktop;
using Pachora.Engine;

namespace Pachora.Desktop.Tests;

/// <summary>The desktop secret service through its command-line tool, played by a small script that keeps secrets in files.</summary>
public sealed class SecretToolStorageTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly DebugLog log = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Secrets_go_to_the_service_on_standard_input_one_set_per_data_folder_and_last_between_runs()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the stand-in tool is a shell script");
        var tool = FakeTool(working: true);
        var mine = SecretToolStorage.TryOpen(tool, "/data/one", log);
        Assert.NotNull(mine);
        var theirs = SecretToolStorage.TryOpen(tool, "/data/two", log)!;

        // Quotes, spaces and $HOME would come out changed if the value ever passed through a
        // shell's parsing.
        mine.Set("rememberPassword", "pass word ' \" $HOME");
        theirs.Set("rememberPassword", "theirs");
        // Reads through a newly opened storage, so the value must come from the tool and not from
        // the memory of the one that set it.
        Assert.Equal("pass word ' \" $HOME", SecretToolStorage.TryOpen(tool, "/data/one", log)!.Get("rememberPassword"));
        Assert.Equal("theirs", SecretToolStorage.TryOpen(tool, "/data/two", log)!.Get("rememberPassword"));
        Assert.Null(mine.Get("deviceSecret"));

        mine.Delete("rememberPassword");
        Assert.Null(SecretToolStorage.TryOpen(tool, "/data/one", log)!.Get("rememberPassword"));
        Assert.Equal("theirs", SecretToolStorage.TryOpen(tool, "/data/two", log)!.Get("rememberPassword"));
        // Command lines are visible to every user of the machine; the secret never was on one.
        Assert.DoesNotContain("pass word", File.ReadAllText(temp.File("calls.log")));
        Assert.Contains("store --label=Pachora rememberPassword application pachora folder /data/one key rememberPassword", File.ReadAllText(temp.File("calls.log")));
    }

    [Fact]
    public void Without_a_reachable_service_the_secrets_go_to_the_owner_only_file_with_a_warning()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the stand-in tool is a shell script");
        var folder = temp.File("data");
        // PATH holds nothing but the broken tool's folder, so the search for the tool by name can
        // end only there.
        var env = new Dictionary<string, string?> { ["PATH"] = Path.GetDirectoryName(FakeTool(working: false)) };

        Assert.Null(SecretToolStorage.TryOpen(FakeTool(working: false), folder, log));
        var store = DesktopSecretStore.Open(folder, log, name => env.GetValueOrDefault(name));
        store.Set("deviceSecret", "abc");

        Assert.IsType<FileSecureStorage>(store);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(FileSecureStorage.FileName, StringComparison.Ordinal));
        // A second storage over the same folder proves that the value reached the disk.
        Assert.Equal("abc", new FileSecureStorage(folder, log).Get("deviceSecret"));
        Assert.Null(SecretToolStorage.TryOpen(temp.File("no-such-tool"), folder, log));
    }

    // A stand-in for the tool: "store" reads the secret from standard input, "lookup" prints it or exits 1, "clear"
    // removes it; every call's arguments are logged. A broken one answers like a tool with no service to talk to.
    private string FakeTool(bool working)
    {
        var dir = temp.File(working ? "bin" : "broken-bin");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SecretToolStorage.ToolName);
        // The secrets lie outside the tool's own folder, in one file per set of attributes.
        var store = temp.File("store");
        // For "store" the label is shifted away after the operation, so the hash covers the same
        // attributes that "lookup" and "clear" pass. The '|' after each argument keeps "a b" and
        // "a", "b" apart.
        var script = working
            ? $$"""
                #!/bin/sh
                echo "$*" >> '{{temp.File("calls.log")}}'
                op="$1"; shift
                [ "$op" = store ] && shift
                key=$(printf '%s|' "$@" | sha256sum | cut -c1-32)
                mkdir -p '{{store}}'
                case "$op" in
                  store) cat > '{{store}}'/"$key" ;;
                  lookup) [ -f '{{store}}'/"$key" ] || exit 1; cat '{{store}}'/"$key" ;;
                  clear) rm -f '{{store}}'/"$key" ;;
                  *) exit 2 ;;
                esac
                """
            : """
                #!/bin/sh
                echo "secret-tool: Cannot autolaunch D-Bus without X11 \$DISPLAY" >&2
                exit 1
                """;
        // A raw string takes the line ends of its source file, and a carriage return after
        // "#!/bin/sh" would stop the script from starting.
        File.WriteAllText(path, script.Replace("\r\n", "\n", StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
