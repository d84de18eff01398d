using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>
/// The short alert text of a scene: shown with a message and hidden two seconds later. A later message replaces
/// the text, and the earlier message's hide still takes effect.
/// </summary>
public sealed class AlertObject : Component
{
    public const string TextName = "AlertText";
    public const float ShowSeconds = 2f;

    private int shown;

    public Text? _AlertText;

    /// <summary>The scene's live alert; null when none.</summary>
    public static AlertObject? SharedInstance => SoleComponent.Live<AlertObject>();

    public void EnableAlert(string message)
    {
        _AlertText ??= World.Find(TextName, includeInactive: true)?.GetComponent<Text>();
        if (_AlertText == null)
        {
            World.Log.Warning($"No '{TextName}' in the scene for the alert \"{message}\".");
            return;
        }
        Show(this, _AlertText, message, ref shown, DisableAlert);
    }

    /// <summary>Shows <paramref name="message"/> in <paramref name="text"/> and hides it <see cref="ShowSeconds"/> later.</summary>
    internal static void Show(Component owner, Text text, string message, ref int shown, Action hide)
    {
        text.Content = message;
        text.Node.SetActive(true);
        // Each message schedules its own hide, under its own name, so an earlier one is not cancelled.
        owner.Invoke("DisableAlert" + shown++, ShowSeconds, hide);
    }

    public void DisableAlert()
    {
        if (_AlertText is { IsDestroyed: false }) _AlertText.Node.SetActive(false);
    }

    protected override void Awake() => SoleComponent.Claim(this);

    protected override void OnDestroy() => SoleComponent.Release(this);
}
