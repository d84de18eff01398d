using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>Rocks the dice for a short while each second, then lays it flat, as a rolling dice does.</summary>
internal sealed class DiceShake : Component
{
    protected override void Update()
    {
        var phase = (float)(Time.Time % 1.0);
        Node.LocalRotation = phase < 0.4f ? 20f * MathF.Sin(phase * 60f) : 0f;
    }
}
