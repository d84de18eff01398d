namespace Pachora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Bad deployment settings stop the program at once, with the file named, not on their first use.
        try
        {
            Pachora.Game.Core.GameSettings.ProcessDefault = Pachora.Game.Core.GameSettings.FromEnvironment();
        }
        catch (Pachora.Game.Core.GameSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (args.Length > 0 && args[0] == "simulate") return SimulateCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "autoplay") return AutoplayCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "verify") return VerifyCommand.Run(args[1..]);
        var parsed = CommandLine.Parse(args);
        if (!parsed.Succeeded)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        var dataFolder = Path.GetFullPath(options.DataFolder ?? DataFolders.Default(Environment.GetEnvironmentVariable));
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{dataFolder}': {e.Message}");
            return 1;
        }
        if (options.ScreenshotPath != null)
        {
            // Found out now, not after the window has run its frames.
            var folder = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath))!;
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot make the folder '{folder}' for the screenshot: {e.Message}");
                return 1;
            }
        }
        // Without a display server the native window layer crashes the process: say so and stop instead.
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        // The login screen needs a game server: the one named, else one inside this program.
        EmbeddedServer? embedded = null;
        if (options.ServerUrl != null)
        {
            Pachora.Game.Core.GameSettings.ProcessDefault = Pachora.Game.Core.GameSettings.ProcessDefault.With("BaseUrl", options.ServerUrl.AbsoluteUri);
            if (options.ServerUrl.Scheme == Uri.UriSchemeHttp && !options.ServerUrl.IsLoopback)
                Console.Error.WriteLine($"Warning: {options.ServerUrl} is plain http on another machine; passwords and login tokens cross the network unencrypted. Use https there.");
        }
        else if (options.FirstScene == Pachora.Game.Scenes.LoginSplash.Name
            && Uri.TryCreate(Pachora.Game.Core.GameSettings.ProcessDefault.Get("BaseUrl"), UriKind.Absolute, out var configured)
            && configured.IsLoopback && configured.Scheme == Uri.UriSchemeHttp)
        {
            // One server database for each user of the computer, whichever window starts it: a window with its own
            // data folder that takes over from another must find the accounts that one's players made.
            var serverFolder = EmbeddedServer.FolderIn(DataFolders.Default(Environment.GetEnvironmentVariable));
            embedded = EmbeddedServer.StartOrJoinAsync(configured, serverFolder, DesktopHost.Version, Console.WriteLine)
                .GetAwaiter().GetResult();
        }
        try
        {
            return new DesktopHost(options, dataFolder).Run();
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
