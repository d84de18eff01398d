namespace Pachora.Engine;

/// <summary>
/// Scenes registered by name. Loading one destroys every root that does not survive scene loads and runs the
/// scene's builder. A load asked for during a frame happens at the end of that frame, so the caller finishes first.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    /// <summary>The name of the scene last loaded; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<string> Registered => builders.Keys;

    public void Register(string name, Action<World> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        world.CheckThread();
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        if (world.InFrame) pending = name;
        else Load(name);
    }

    /// <summary>A scene load is waiting for the end of the frame.</summary>
    public bool IsLoading => pending != null;

    internal void ApplyPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        Load(name);
    }

    private void Load(string name)
    {
        world.DestroySceneRoots();
        ActiveSceneName = name;
        using (world.EnterFrameWork())
            builders[name](world);
        world.Log.Info($"Scene '{name}' loaded.");
        SceneLoaded?.Invoke(name);
    }
}
