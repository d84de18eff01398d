using System.Diagnostics;

namespace Pachora.Desktop.Tests;

/// <summary>
/// Runs the built desktop program (copied next to the tests) as its own process, under the display the tests have
/// or a virtual one, and kills it with everything it started when it overruns.
/// </summary>
internal static class DesktopProgram
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Pachora.Desktop.dll");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Why a windowed run cannot happen here, or null when it can.</summary>
    public static string? WindowUnavailableReason()
    {
        if (!OperatingSystem.IsLinux()) return "The windowed run is set up for Linux.";
        if (!File.Exists(DllPath)) return $"The desktop program was not found at {DllPath}.";
        if (HasDisplay || XvfbRun != null) return null;
        return "No display is set and xvfb-run is not installed.";
    }

    /// <summary>Runs with a window: on the current display, else under xvfb-run with a screen of the given size.</summary>
    public static Result RunWindowed(IEnumerable<string> args, string screen = "1280x720x24", IDictionary<string, string>? environment = null)
    {
        var info = HasDisplay
            ? Dotnet(args)
            : new ProcessStartInfo(XvfbRun!) { ArgumentList = { "-a", "-s", $"-screen 0 {screen}", Dotnet() } };
        if (!HasDisplay)
        {
            info.ArgumentList.Add(DllPath);
            foreach (var a in args) info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = UserData;
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return Run(info);
    }

    /// <summary>Runs with no display at all.</summary>
    public static Result RunHeadless(IEnumerable<string> args)
    {
        var info = Dotnet(args);
        info.Environment["XDG_DATA_HOME"] = UserData;
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        return Run(info);
    }

    // The embedded server keeps its database in the user's data folder: the tests' windows get one of their own.
    private static readonly string UserData = Path.Combine(Path.GetTempPath(), "pachora-test-user-" + Environment.ProcessId);

    private static ProcessStartInfo Dotnet(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Dotnet());
        info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static string Dotnet() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : FindOnPath("dotnet") ?? "dotnet";

    private static Result Run(ProcessStartInfo info)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The desktop program did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The desktop program ran longer than {Timeout.TotalSeconds} s and was stopped.\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }
}
