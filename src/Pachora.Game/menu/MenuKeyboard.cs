using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.Menu;

/// <summary>
/// The menu by keyboard: Tab goes to the next choice, the arrows along a row and from row to row, Enter or space
/// taps the choice with the ring. A window over the menu (saved games, the quit question) takes the keys instead:
/// a choice it covers cannot be reached.
/// </summary>
public sealed class MenuKeyboard : Component
{
    /// <summary>The menu's choices by row, each a <see cref="Button"/> or a <see cref="Toggle"/>.</summary>
    public List<Component[]> Rows { get; } = [];

    public Color RingColor { get; set; } = Color.FromHex("#FFB300");

    // The ring is a rounded box just larger than the choice, drawn right under it.
    private const float RingWidth = 5f;
    private Image? ring;
    private int row = -1;
    private int column;

    /// <summary>The choice with the ring, or null before the first key.</summary>
    public Component? Current => row >= 0 && row < Rows.Count && column < Rows[row].Length ? Rows[row][column] : null;

    protected override void OnEnable() => World.Input.KeyPressed += OnKey;

    protected override void OnDisable() => World.Input.KeyPressed -= OnKey;

    private void OnKey(Key key)
    {
        if (!Rows.Any(r => r.Any(Reachable))) return;
        if (key is Key.Enter or Key.Space)
        {
            if (Current is { } chosen && Reachable(chosen)) Activate(chosen);
            else MoveTo(First());
            return;
        }
        var next = key switch
        {
            Key.Tab => Step(+1),
            Key.Right => Along(+1),
            Key.Left => Along(-1),
            Key.Down => Across(+1),
            Key.Up => Across(-1),
            _ => ((int, int)?)null,
        };
        if (next is { } at) MoveTo(at);
    }

    // The first key shows the ring where the menu starts; later keys move it.
    private (int Row, int Column) First()
    {
        for (var r = 0; r < Rows.Count; r++)
            for (var c = 0; c < Rows[r].Length; c++)
                if (Reachable(Rows[r][c])) return (r, c);
        return (0, 0);
    }

    private (int, int) Step(int by)
    {
        if (Current == null) return First();
        var flat = Rows.SelectMany((items, r) => items.Select((_, c) => (r, c))).ToArray();
        var at = Array.IndexOf(flat, (row, column));
        for (var i = 1; i <= flat.Length; i++)
        {
            var (r, c) = flat[((at + by * i) % flat.Length + flat.Length) % flat.Length];
            if (Reachable(Rows[r][c])) return (r, c);
        }
        return (row, column);
    }

    private (int, int) Along(int by)
    {
        if (Current == null) return First();
        for (var c = column + by; c >= 0 && c < Rows[row].Length; c += by)
            if (Reachable(Rows[row][c])) return (row, c);
        return (row, column);
    }

    private (int, int) Across(int by)
    {
        if (Current == null) return First();
        for (var r = row + by; r >= 0 && r < Rows.Count; r += by)
        {
            var items = Rows[r];
            // The nearest choice of that row below the ring's column, else beyond it.
            for (var c = Math.Min(column, items.Length - 1); c >= 0; c--)
                if (Reachable(items[c])) return (r, c);
            for (var c = Math.Min(column, items.Length - 1) + 1; c < items.Length; c++)
                if (Reachable(items[c])) return (r, c);
        }
        return (row, column);
    }

    private void MoveTo((int Row, int Column) at)
    {
        (row, column) = at;
        if (Current is not { } item || item.Node.Parent is not { } parent) return;
        if (ring == null || ring.IsDestroyed)
        {
            var node = World.CreateNode("KeyboardRing");
            ring = node.AddComponent<Image>();
            ring.RaycastTarget = false;
        }
        var ringNode = ring.Node;
        ring.Color = RingColor;
        if (!ReferenceEquals(ringNode.Parent, parent)) ringNode.SetParent(parent);
        var place = item.Node.SiblingIndex;
        ringNode.SetSiblingIndex(ringNode.SiblingIndex < place ? place - 1 : place);
        ringNode.LocalPosition = item.Node.LocalPosition;
        ringNode.Size = item.Node.Size + new Vector2(2f * RingWidth, 2f * RingWidth);
        ring.CornerRadius = RadiusOf(item.Node) + RingWidth;
        ringNode.SetActive(true);
    }

    private static float RadiusOf(Node node)
    {
        var radius = node.GetComponent<Image>()?.CornerRadius ?? 0f;
        foreach (var child in node.Children)
            if (child.GetComponent<Image>() is { } image && image.CornerRadius > radius) radius = image.CornerRadius;
        return radius;
    }

    private static void Activate(Component item)
    {
        switch (item)
        {
            case Button button:
                button.Click();
                break;
            case Toggle toggle:
                toggle.OnPointerClick(toggle.Node.WorldPosition);
                break;
        }
    }

    // A choice is reachable when it works and nothing is drawn over its middle.
    private bool Reachable(Component item)
    {
        if (!item.IsActiveAndEnabled) return false;
        if (item is Button { Interactable: false } or Toggle { Interactable: false }) return false;
        for (var hit = World.Input.HitTest(item.Node.WorldPosition); hit != null; hit = hit.Parent)
            if (ReferenceEquals(hit, item.Node)) return true;
        return false;
    }
}
