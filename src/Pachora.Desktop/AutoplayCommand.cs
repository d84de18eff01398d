namespace Pachora.Desktop;

/// <summary>"autoplay": one game against the computer played to its end in the window, with screenshots.</summary>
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
        var window = new DesktopOptions { WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight, DataFolder = dataFolder, TargetFps = options.TargetFps, LockFps = options.TargetFps == 0 };
        try
        {
            return new DesktopHost(window, dataFolder, new AutoplaySession(options), options.Seed).Run();
        }
        finally
        {
            // A folder of our own making holds nothing worth keeping once the game is over.
            if (options.DataFolder == null)
            {
                try { Directory.Delete(dataFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
