using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>
/// The busy overlay shown while a server request is out: at most one at a time, the last child of the scene
/// object "LoaderCanvas", covering the screen and taking every tap.
/// </summary>
public sealed class LoaderPanelHandler : Component
{
    public const string CanvasName = "LoaderCanvas";

    private Node? obj;

    /// <summary>The world's live handler; null when none has started.</summary>
    public static LoaderPanelHandler? sharedInstance => SoleComponent.Live<LoaderPanelHandler>();

    /// <summary>Builds one overlay under the node it is given; the scene may set its own.</summary>
    public Func<Node, Node> Template { get; set; } = DefaultOverlay;

    /// <summary>Whether an overlay is shown (it goes with "LoaderCanvas" when that goes).</summary>
    public bool IsLoaderEnabled => obj is { IsDestroyed: false };

    public void ShowLoader()
    {
        DisableLoader();
        var canvas = World.Find(CanvasName, includeInactive: true);
        if (canvas == null)
        {
            World.Log.Warning($"No '{CanvasName}' in the scene; the busy overlay is not shown.");
            return;
        }
        obj = Template(canvas);
        obj.SetAsLastSibling();
    }

    public void DisableLoader()
    {
        if (obj is { IsDestroyed: false }) obj.Destroy();
        obj = null;
    }

    protected override void Awake()
    {
        if (SoleComponent.Claim(this)) Node.SurviveSceneLoads();
    }

    protected override void OnDestroy() => SoleComponent.Release(this);

    private static Node DefaultOverlay(Node canvas)
    {
        var overlay = canvas.AddChild("Loader");
        overlay.LocalPosition = new Vector2(640f, 360f);
        overlay.Size = new Vector2(1280f, 720f);
        var dim = overlay.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)150);
        // A tap anywhere lands on the overlay, which has nothing to do with it.
        dim.RaycastTarget = true;
        // The scenes give the handler their own overlay; this plain one serves a world that has none.
        var label = overlay.AddChild("Text");
        label.Size = new Vector2(400f, 30f);
        var text = label.AddComponent<Text>();
        text.Content = "Please wait";
        text.FontSize = 20f;
        text.Color = Color.White;
        text.Bold = true;
        return overlay;
    }
}
