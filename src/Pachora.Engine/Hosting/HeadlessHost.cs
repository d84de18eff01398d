using System.Numerics;
using System.Text;

namespace Pachora.Engine;

/// <summary>
/// One device without a window: a world stepped on a fake clock, with taps and typing injected and the tree open
/// to reading. Several hosts may run side by side; each call enters its own world.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private int errorsSeen;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        Options = options;
        FrameTime = options.FrameTime;
        World = new World(new WorldOptions
        {
            Name = options.Name,
            DataFolder = options.DataFolder,
            Random = new SeededRandom(options.Seed),
        });
        Audio = new RecordingAudioOutput(World.Time);
        Urls = new RecordingUrlOpener();
        World.Services.Set<IClipboard>(Clipboard);
        if (options.RecordAudio) World.Services.Set<IAudioOutput>(Audio);
        World.Services.Set<IUrlOpener>(Urls);
        World.Services.Set<IDeviceInfo>(new DeviceInfo(options.DataFolder, options.AppVersion));
    }

    public HeadlessHostOptions Options { get; }

    public World World { get; }

    public RecordingAudioOutput Audio { get; }

    public RecordingUrlOpener Urls { get; }

    public RecordingClipboard Clipboard { get; } = new();

    public float FrameTime { get; set; }

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameTime);
            ThrowOnNewErrors();
        }
    }

    /// <summary>Steps frames until at least this much unscaled time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var until = World.Time.UnscaledTime + seconds - 1e-6;
        while (World.Time.UnscaledTime < until) Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it still fails after the frames allowed.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (Run(condition)) return true;
            if (i < maxFrames) Step();
        }
        return false;
    }

    /// <summary>Runs code as this device: its world is current and awaits come back to its frame loop.</summary>
    public void Run(Action action)
    {
        using (World.Enter())
            action();
    }

    public T Run<T>(Func<T> func)
    {
        using (World.Enter())
            return func();
    }

    public void LoadScene(string name) => Run(() => World.Scenes.LoadScene(name));

    public Node? Find(string name, bool includeInactive = false) => World.Find(name, includeInactive);

    public Node Get(string name) => Find(name) ?? throw new InvalidOperationException($"No active node named '{name}'.{Environment.NewLine}{Dump()}");

    /// <summary>Taps the centre of the node's rectangle and steps one frame so the tap is delivered.</summary>
    public void Tap(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Tap(CenterOf(node));
    }

    public void Tap(string nodeName) => Tap(Get(nodeName));

    /// <summary>Taps a canvas point and steps one frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        Run(() => World.Input.Tap(canvasPoint));
        Step();
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in <paramref name="moves"/> steps to <paramref name="to"/> and lets go
    /// there, a frame for each, as a mouse held down and dragged would.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moves, 1);
        Run(() => World.Input.PointerDown(from));
        Step();
        for (var i = 1; i <= moves; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)moves);
            Run(() => World.Input.PointerMove(at));
            Step();
        }
        Run(() => World.Input.PointerUp(to));
        Step();
    }

    /// <summary>Turns the mouse wheel over a canvas point (positive is away from the user) and steps one frame.</summary>
    public void Wheel(Vector2 canvasPoint, float notches)
    {
        Run(() => World.Input.Scroll(canvasPoint, notches));
        Step();
    }

    /// <summary>Types text into the focused field and steps one frame.</summary>
    public void Type(string text)
    {
        Run(() => World.Input.TypeText(text));
        Step();
    }

    /// <summary>Presses a key and steps one frame.</summary>
    public void Press(Key key)
    {
        Run(() => World.Input.PressKey(key));
        Step();
    }

    public static Vector2 CenterOf(Node node) => Vector2.Transform(node.LocalRect.Center, node.WorldMatrix);

    /// <summary>The tree as indented text: name, active flag and the widgets' visible state.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        foreach (var root in World.DrawOrder) Dump(root, 0, sb);
        return sb.ToString();
    }

    public void Dispose()
    {
        World.Preferences.Save();
    }

    private static void Dump(Node node, int depth, StringBuilder sb)
    {
        sb.Append(' ', depth * 2).Append(node.Name);
        if (!node.ActiveSelf) sb.Append(" [inactive]");
        foreach (var c in node.Components)
        {
            switch (c)
            {
                case Text t: sb.Append(" text=\"").Append(t.Content).Append('"'); break;
                case Image { Sprite: { } s }: sb.Append(" sprite=").Append(s); break;
                case InputField f: sb.Append(" input=\"").Append(f.DisplayText).Append('"'); break;
                case Toggle tg: sb.Append(" toggle=").Append(tg.IsOn ? "on" : "off"); break;
            }
        }
        sb.AppendLine();
        foreach (var child in node.Children) Dump(child, depth + 1, sb);
    }

    private void ThrowOnNewErrors()
    {
        if (!Options.FailOnError) return;
        var count = World.Log.ExceptionCount;
        if (count == errorsSeen) return;
        errorsSeen = count;
        var last = World.Log.Entries.LastOrDefault(e => e.Exception != null);
        throw new FrameLoopException($"Frame {World.Time.FrameCount} of '{World.Name}' threw: {last?.Message}", last?.Exception);
    }
}
