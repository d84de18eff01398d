using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Reflection;
using Pachora.Engine;
using Pachora.Game.Platform;
using Pachora.Game.Scenes;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// The game in a window: one world stepped by the frame loop on the window's thread, its tree drawn into the
/// letterboxed canvas, raylib's input fed to it, its sounds played, preferences saved.
/// </summary>
internal sealed class DesktopHost(DesktopOptions options, string dataFolder, IWindowDriver? driver = null, int? seed = null)
{
    // Named data folders keep everything, secrets too, so that players on one machine stay apart.
    private readonly string secretsFolder = options.DataFolder != null ? dataFolder : DataFolders.Config(Environment.GetEnvironmentVariable);

    public const string Title = "Pachora";
    private const float MaxFrameSeconds = 0.1f;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowSize.Fit(options.WindowWidth, options.WindowHeight, 0, 0);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL on this display?).");
            return 1;
        }
        try
        {
            Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
            // The screen's size is known once the window is open: a size asked for beyond it is brought inside.
            var monitor = Raylib.GetCurrentMonitor();
            var fitted = WindowSize.Fit(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (fitted != (width, height))
            {
                Raylib.SetWindowSize(fitted.Width, fitted.Height);
                Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - fitted.Width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - fitted.Height) / 2));
            }
            WindowIcon.Apply();
            Raylib.SetExitKey(KeyboardKey.Null);
            return Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop()
    {
        var world = new World(new WorldOptions
        {
            Name = "desktop",
            DataFolder = dataFolder,
            Random = seed is { } s ? new SeededRandom(s) : null,
        });
        world.Log.AddSink(e =>
        {
            if (e.Level != LogLevel.Debug || options.Verbose) WriteLog(e);
        });
        // Everything below runs as this world on this thread, so an await anywhere in game code comes back here.
        using var scope = world.Enter();
        using var audio = new RaylibAudioOutput(world.Log);
        using var renderer = new NodeRenderer(world.Log, cachePictures: options.CachePictures);
        world.Services.Set<IAudioOutput>(audio);
        using var voice = new RaylibVoiceOutput(audio.IsReady);
        var microphoneFile = options.MicrophoneFile;
        world.Services.Set(new Pachora.Game.Voice.VoiceDevices
        {
            Microphone = () =>
            {
                if (microphoneFile == null) return new AlsaVoiceInput();
                try
                {
                    return Pachora.Engine.Voice.WavVoiceInput.FromFile(microphoneFile, () => world.Time.UnscaledTime);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    world.Log.Warning($"Voice: the microphone file cannot be played: {e.Message}");
                    return null;
                }
            },
            Speaker = voice,
        });
        world.Services.Set<IUrlOpener>(new XdgUrlOpener(world.Log));
        world.Services.Set<IClipboard>(new RaylibClipboard());
        world.Services.Set<ISecureStorage>(DesktopSecretStore.Open(secretsFolder, world.Log, Environment.GetEnvironmentVariable));
        world.Services.Set<IDeviceInfo>(new DeviceInfo(dataFolder, Version));
        world.Services.Set<IFrameRate>(new RaylibFrameRate(options.TargetFps, options.LockFps));
        world.Scenes.Register(StartScene.Name, StartScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(LoginSplash.Name, LoginSplash.Build);
        if (driver != null) driver.Start(world);
        else world.Scenes.LoadScene(options.FirstScene);

        // What building a scene left behind is collected at once, between frames, instead of in a full collection
        // that would otherwise fall somewhere in the game.
        var collectAfterFrame = false;
        world.Scenes.SceneLoaded += _ => collectAfterFrame = true;
        var input = new RaylibInput();
        var cursor = new PointerCursor();
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var lastFrame = options.LastFrame;
        // A driver's run ends when its driver says so; closed or stopped before that, it did not do what it was for.
        var exitCode = driver != null ? -1 : 0;
        var lastPause = GC.GetTotalPauseDuration();
        // Ctrl+C or a stop signal ends the game as closing its window does: preferences saved, the server stopped.
        var signalled = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Volatile.Write(ref signalled, true); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Volatile.Write(ref signalled, true); });
        for (var frame = 1; !Raylib.WindowShouldClose() && !world.QuitRequested && !Volatile.Read(ref signalled); frame++)
        {
            var start = clock.Elapsed;
            var dt = frame == 1 ? 1f / 60f : (float)Math.Min((start - last).TotalSeconds, MaxFrameSeconds);
            var interval = (start - last).TotalMilliseconds;
            last = start;

            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (input.Poll(world.Input, box)) Raylib.ToggleBorderlessWindowed();
            world.Step(dt);
            audio.Update();
            cursor.Update(world);
            var stepped = (clock.Elapsed - start).TotalMilliseconds;

            Raylib.BeginDrawing();
            renderer.Render(world, box, clock.Elapsed.TotalSeconds);
            var work = (clock.Elapsed - start).TotalMilliseconds;
            Raylib.EndDrawing();
            // With a frame-rate cap EndDrawing also waits out the rest of the frame: time it with --fps 0.
            var wholeFrame = (clock.Elapsed - start).TotalMilliseconds;
            var paused = GC.GetTotalPauseDuration();
            if (frame > 1) stats.Add(interval, stepped, work, wholeFrame, (paused - lastPause).TotalMilliseconds);
            lastPause = paused;
            if (collectAfterFrame)
            {
                collectAfterFrame = false;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                var collected = GC.GetTotalPauseDuration();
                stats.AddSceneCollection((collected - lastPause).TotalMilliseconds);
                lastPause = collected;
            }

            if (frame == lastFrame && options.ScreenshotPath != null)
            {
                var error = ScreenCapture.SavePng(options.ScreenshotPath);
                if (error != null)
                {
                    Console.Error.WriteLine(error);
                    exitCode = 1;
                }
                else
                {
                    Console.WriteLine($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath)}.");
                }
            }
            renderer.EndFrame();
            if (frame == lastFrame) break;
            if (driver?.AfterFrame(world) is { } step)
            {
                if (step.ScreenshotPath != null)
                {
                    // What was just shown is still in the front buffer: capture it before the next frame draws.
                    var error = ScreenCapture.SavePng(step.ScreenshotPath);
                    if (error != null)
                    {
                        Console.Error.WriteLine(error);
                        return 1;
                    }
                    Console.WriteLine($"Screenshot saved to {Path.GetFullPath(step.ScreenshotPath)}.");
                }
                if (step.Message != null) (step.ExitCode is > 0 ? Console.Error : Console.Out).WriteLine(step.Message);
                if (step.ExitCode is { } code)
                {
                    exitCode = code;
                    break;
                }
            }
        }
        world.Preferences.Save();
        if (exitCode == -1)
        {
            Console.Error.WriteLine("The window was closed or the program stopped before the run was over.");
            exitCode = 1;
        }
        if (lastFrame != null || driver != null)
            Console.WriteLine(stats.Summary() + $" Allocated on the frame loop: {GC.GetAllocatedBytesForCurrentThread() / 1024 / 1024} MB in all.");
        return exitCode;
    }

    public static string Version =>
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static void WriteLog(LogEntry entry)
    {
        var line = $"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}";
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
            if (entry.Exception != null) Console.Error.WriteLine(entry.Exception);
        }
        else
        {
            Console.WriteLine(line);
        }
    }
}
