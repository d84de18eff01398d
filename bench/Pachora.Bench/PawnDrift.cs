using System.Numerics;
using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>Slides its pawn back and forth around where it started, as a pawn walking between two squares.</summary>
internal sealed class PawnDrift : Component
{
    private Vector2 home;

    public Vector2 Reach { get; set; } = new(40f, 0f);

    public float Period { get; set; } = 1.2f;

    protected override void Start() => home = Node.LocalPosition;

    protected override void Update()
    {
        var phase = (float)(Time.Time % Period) / Period;
        Node.LocalPosition = home + Reach * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau));
    }
}
