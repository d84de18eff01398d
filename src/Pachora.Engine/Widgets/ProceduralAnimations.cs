using System.Numerics;

namespace Pachora.Engine;

/// <summary>Animations most screens use.</summary>
public static class ProceduralAnimations
{
    /// <summary>Grows from half size to full with a small overshoot.</summary>
    public static ProceduralAnimation PopIn(string name = "PopIn", float duration = 0.25f) =>
        new(name, duration, loop: false, static (node, t) =>
        {
            const float back = 1.70158f;
            var u = t - 1f;
            var eased = 1f + (back + 1f) * u * u * u + back * u * u;
            var s = 0.5f + 0.5f * eased;
            node.LocalScale = new Vector3(s, s, 1f);
        });

    /// <summary>Beats between scale 1 and <paramref name="peak"/>.</summary>
    public static ProceduralAnimation Pulse(string name = "Pulse", float beat = 0.8f, float peak = 1.25f) =>
        new(name, beat, loop: true, (node, t) =>
        {
            var s = 1f + (peak - 1f) * 0.5f * (1f - MathF.Cos(t * MathF.Tau));
            node.LocalScale = new Vector3(s, s, 1f);
        });

    /// <summary>Bobs up and down around where the node stood when it began.</summary>
    public static ProceduralAnimation Bob(string name = "Bob", float period = 0.9f, float height = 8f)
    {
        // Each node's resting place, boxed, so one animation object can serve many nodes.
        var bases = new System.Runtime.CompilerServices.ConditionalWeakTable<Node, object>();
        // Almost always one node plays it: its resting place is kept at hand as well.
        Node? last = null;
        var lastBase = Vector2.Zero;
        return new(name, period, loop: true, (node, t) =>
        {
            if (!ReferenceEquals(node, last))
            {
                lastBase = (Vector2)bases.GetValue(node, static n => n.LocalPosition);
                last = node;
            }
            var b = lastBase;
            node.LocalPosition = b + new Vector2(0f, -height * MathF.Sin(t * MathF.Tau) * 0.5f - height * 0.5f);
        });
    }

    /// <summary>One full turn per period, clockwise.</summary>
    public static ProceduralAnimation Spin(string name = "Spin", float period = 1f) =>
        new(name, period, loop: true, static (node, t) => node.LocalRotation = t * 360f);
}
