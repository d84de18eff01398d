using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>Empties the radial ring of the seat to play every frame and shows the whole seconds left; at zero the turn passes on.</summary>
internal sealed class TurnTimer : Component
{
    public const float TurnSeconds = 3f;

    private float left = TurnSeconds;
    private int shownSeconds = -1;

    public Image[] Rings { get; set; } = [];

    public Text[] SecondsTexts { get; set; } = [];

    /// <summary>Turns played so far; the seat to play is this modulo the seats.</summary>
    public int Turn { get; private set; }

    public int Seat => Turn % Rings.Length;

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left <= 0f)
        {
            Rings[Seat].FillAmount = 1f;
            SecondsTexts[Seat].Content = "";
            Turn++;
            left += TurnSeconds;
            shownSeconds = -1;
        }
        Rings[Seat].FillAmount = left / TurnSeconds;
        var seconds = (int)MathF.Ceiling(left);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        SecondsTexts[Seat].Content = NumberText.Of(seconds);
    }
}
