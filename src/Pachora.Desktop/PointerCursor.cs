/*
 * Picks the mouse cursor from the node under the pointer, or from its nearest ancestor with an
 * answer, and calls raylib only when the choice differs from the last one set.
 */
using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>A hand over what can be tapped, a text bar over fields, the arrow elsewhere.</summary>
internal sealed class PointerCursor
{
    private MouseCursor current = MouseCursor.Default;

    public void Update(World world)
    {
        var wanted = MouseCursor.Default;
        // Walking up the parents lets a label inside a button show the button's hand.
        for (var n = world.Input.HitTest(world.Input.PointerPosition); n != null; n = n.Parent)
        {
            var kind = Kind(n);
            if (kind == null) continue;
            wanted = kind.Value;
            break;
        }
        if (wanted == current) return;
        current = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    private static MouseCursor? Kind(Node node)
    {
        foreach (var c in node.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // A control that is not interactable answers with the arrow instead of null, which
                // ends the walk before a parent can offer its own cursor.
                case InputField f: return f.Interactable ? MouseCursor.IBeam : MouseCursor.Default;
                case Button b: return b.Interactable ? MouseCursor.PointingHand : MouseCursor.Default;
                case Toggle t: return t.Interactable ? MouseCursor.PointingHand : MouseCursor.Default;
            }
        }
        return null;
    }
}
