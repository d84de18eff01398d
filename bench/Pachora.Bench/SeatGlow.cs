using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>Fades the seat panel in and out while its seat is to play, and keeps it dim otherwise.</summary>
internal sealed class SeatGlow : Component
{
    private Image? panel;

    public TurnTimer? Timer { get; set; }

    public int Seat { get; set; }

    public Color Base { get; set; } = Color.White;

    protected override void Awake() => panel = Node.GetComponent<Image>();

    protected override void Update()
    {
        if (panel == null || Timer == null) return;
        var alpha = Timer.Seat == Seat ? 0.6f + 0.4f * MathF.Sin((float)Time.Time * 6f) : 0.35f;
        panel.Color = Base.WithAlpha(alpha);
    }
}
