using Pachora.Engine;

namespace Pachora.Engine.Tests;

/// <summary>A component that writes each lifecycle hook it receives into a journal.</summary>
public sealed class Probe : Component
{
    // Awake and OnEnable may run inside AddComponent, before a caller could set properties.
    [ThreadStatic] private static (List<string> Journal, string Tag)? pending;

    private List<string> journal = [];
    private string tag = "p";

    public int Updates { get; private set; }

    public static Probe Add(Node node, List<string> journal, string tag = "p")
    {
        pending = (journal, tag);
        try
        {
            return node.AddComponent<Probe>();
        }
        finally
        {
            pending = null;
        }
    }

    public Probe()
    {
        if (pending is { } p) (journal, tag) = p;
    }

    protected override void Awake() => Log("Awake");

    protected override void OnEnable() => Log("OnEnable");

    protected override void Start() => Log("Start");

    protected override void Update()
    {
        Updates++;
        Log("Update");
    }

    protected override void LateUpdate() => Log("LateUpdate");

    protected override void OnDisable() => Log("OnDisable");

    protected override void OnDestroy() => Log("OnDestroy");

    private void Log(string hook) => journal.Add($"{tag}.{hook}");
}
