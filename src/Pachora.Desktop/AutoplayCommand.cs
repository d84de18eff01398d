/*
 * Runs one automatic game from command-line arguments and returns the process's exit code.
 * Arguments, folders and the display are checked in that order before a server or window is
 * started. An offline game goes straight to the host, while an online one first settles which
 * server to use and may start or join one on this machine. Bad arguments return 2, a failed
 * preparation returns 1, and otherwise the code is what the host's Run returns.
 */
using Pachora.Game.Core;

namespace Pachora.Desktop;

/// <summary>"autoplay": one game against the computer, or one online, played to its end in the window, with screenshots.</summary>
internal static class AutoplayCommand
{
    public static int Run(string[] args)
    {
        AutoplayOptions options;
        try
        {
            options = AutoplayOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: " + AutoplayOptions.Usage);
            return 2;
        }
        // Without a named folder the process id keeps simultaneous runs apart: process 4321 gets
        // pachora-autoplay-4321 under the temp folder.
        var dataFolder = Path.GetFullPath(options.DataFolder ?? Path.Combine(Path.GetTempPath(), $"pachora-autoplay-{Environment.ProcessId}"));
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (options.ScreenshotFolder != null) Directory.CreateDirectory(options.ScreenshotFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot make the folders for the game's files and screenshots: {e.Message}");
            return 1;
        }
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        // A target of 0 frames per second sets LockFps; any other value leaves it off.
        var window = new DesktopOptions { WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight, DataFolder = dataFolder, TargetFps = options.TargetFps, LockFps = options.TargetFps == 0, MicrophoneFile = options.MicrophoneFile };
        EmbeddedServer? embedded = null;
        try
        {
            if (!options.Online) return new DesktopHost(window, dataFolder, new AutoplaySession(options), options.Seed).Run();
            // An online game needs the game server and its rooms: the one named, else the one on this machine.
            if (options.ServerUrl != null)
            {
                // The default is process-wide, so it is replaced before the host and the online
                // session are created.
                GameSettings.ProcessDefault = GameSettings.ProcessDefault.With("BaseUrl", options.ServerUrl.AbsoluteUri);
            }
            else if (Uri.TryCreate(GameSettings.ProcessDefault.Get("BaseUrl"), UriKind.Absolute, out var configured) && configured.IsLoopback && configured.Scheme == Uri.UriSchemeHttp)
            {
                try
                {
                    // GetResult rethrows the task's own exception instead of an
                    // AggregateException, which lets the filter below match it. The server's
                    // folder derives from the default data folder, not from this run's.
                    embedded = EmbeddedServer.StartOrJoinAsync(configured, EmbeddedServer.FolderIn(DataFolders.Default(Environment.GetEnvironmentVariable)), DesktopHost.Version, Console.WriteLine)
                        .GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is IOException or HttpRequestException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"No game server to play online with: {e.Message}");
                    return 1;
                }
            }
            return new DesktopHost(window, dataFolder, new OnlineAutoplaySession(options)).Run();
        }
        finally
        {
            // Runs on every way out of the try, early returns included, and waits until the server
            // is disposed before the folder is deleted.
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A folder of our own making holds nothing worth keeping once the game is over.
            if (options.DataFolder == null)
            {
                // A failed deletion is swallowed because an exception leaving the finally block
                // would replace the exit code. A folder named in the options is kept.
                try { Directory.Delete(dataFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
