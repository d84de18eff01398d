using System.Globalization;
using Pachora.Engine;

namespace Pachora.Game.Scenes;

/// <summary>A ring that empties over <see cref="Duration"/> seconds of game time, shows the whole seconds left, and starts over.</summary>
public sealed class TurnTimerRing : Component
{
    private float remaining = -1f;

    public Image? Ring { get; set; }

    public Text? Label { get; set; }

    public float Duration { get; set; } = 10f;

    public float Remaining => remaining < 0f ? Duration : remaining;

    protected override void Start()
    {
        remaining = Duration;
        Show();
    }

    protected override void Update()
    {
        remaining -= Time.DeltaTime;
        if (remaining <= 0f) remaining += Duration;
        Show();
    }

    private void Show()
    {
        if (Ring != null) Ring.FillAmount = Remaining / Duration;
        if (Label != null) Label.Content = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
    }
}
