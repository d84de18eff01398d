using System.Diagnostics;
using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Desktop;

/// <summary>
/// The device's secrets in the desktop's secret service (GNOME Keyring, KWallet and the like), through its
/// command-line tool. Each secret is found by the application, the data folder (so that separate data folders
/// stay separate players) and its key. Secrets go to the tool on its standard input, never on a command line.
/// </summary>
internal sealed class SecretToolStorage : ISecureStorage
{
    public const string ToolName = "secret-tool";

    private readonly string tool;
    private readonly string folder;
    private readonly DebugLog log;
    private readonly Dictionary<string, string?> known = new(StringComparer.Ordinal);

    private SecretToolStorage(string tool, string folder, DebugLog log)
    {
        this.tool = tool;
        this.folder = folder;
        this.log = log;
    }

    /// <summary>The store, when the tool at <paramref name="tool"/> runs and reaches a secret service; else null.</summary>
    public static SecretToolStorage? TryOpen(string? tool, string folder, DebugLog log)
    {
        if (tool == null) return null;
        var store = new SecretToolStorage(tool, folder, log);
        return Answered(store.Run(["lookup", .. store.Attributes("probe")], input: null)) ? store : null;
    }

    /// <summary>The tool's full path when it is on the PATH.</summary>
    public static string? FindOnPath(Func<string, string?> environment)
    {
        foreach (var dir in (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, ToolName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public string? Get(string key)
    {
        if (known.TryGetValue(key, out var value)) return value;
        var result = Run(["lookup", .. Attributes(key)], input: null);
        value = result is { Code: 0 } ? result.Value.Output : null;
        if (!Answered(result)) log.Warning($"The secret service could not be read ({Describe(result)}).");
        known[key] = value;
        return value;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var result = Run(["store", "--label=Pachora " + key, .. Attributes(key)], input: value);
        // Kept for this run either way, so a failing service costs the next start, not this login.
        if (result is not { Code: 0 }) log.Warning($"The secret service did not keep a secret ({Describe(result)}).");
        known[key] = value;
    }

    public void Delete(string key)
    {
        var result = Run(["clear", .. Attributes(key)], input: null);
        if (result is not { Code: 0 }) log.Warning($"The secret service did not forget a secret ({Describe(result)}).");
        known[key] = null;
    }

    // A lookup that reached the service: found, or not found (exit code 1 with nothing said; a missing service says why).
    private static bool Answered((int Code, string Output, string Error)? result) => result is { Code: 0 } or { Code: 1, Error.Length: 0 };

    private string[] Attributes(string key) => ["application", "pachora", "folder", folder, "key", key];

    private static string Describe((int Code, string Output, string Error)? result) =>
        result is { } r ? $"exit code {r.Code}{(r.Error.Length > 0 ? ": " + r.Error.Trim() : "")}" : "the tool did not run";

    private (int Code, string Output, string Error)? Run(string[] args, string? input)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return (process.ExitCode, output.Result, error.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
