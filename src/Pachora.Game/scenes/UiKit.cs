/*
 * Turns sizes, colours and texts into nodes with their components, for the start scene and the
 * wallet screens. Nearly everything comes down to Box, which makes a node with an Image, and
 * Label, which makes one with a Text; Sprited is a Box with a sprite, and Outlined is the shared
 * base of Chip and Field. Children are added from back to front, since later ones are drawn over
 * earlier ones. The methods hold no state: they return the node or component, and the caller
 * attaches its own listeners and changes details afterwards.
 */
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.Scenes;

/// <summary>The small building blocks the menu screens are made of, in the game's look.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#263238");
    /// <summary>
    /// The outline colour at rest, which a chip also returns to when it is switched off.
    /// </summary>
    public static readonly Color Line = Color.FromHex("#CFD8DC");
    public static readonly Color FieldHint = Color.FromHex("#90A4AE");

    /// <summary>A white box 56 high in a thin rounded outline, whose colour tells its state.</summary>
    private static (Node Node, Image Outline) Outlined(Node parent, string name, Vector2 position, float width)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = new Vector2(width, 56f);
        // The outline is a full-size box behind the fill, not a stroke. The fill is 4 smaller in
        // both directions, which leaves a rim of 2, and its radius of 12 is the outer 14 less that
        // rim. Colouring this one image therefore recolours the rim alone.
        var outline = node.AddComponent<Image>();
        outline.Color = Line;
        outline.CornerRadius = 14f;
        Box(node, "Fill", Vector2.Zero, node.Size - new Vector2(4f, 4f), Color.White, 12f);
        return (node, outline);
    }

    /// <summary>A choice chip: a seat-coloured dot, a label and a check that shows while it is on.</summary>
    public static Toggle Chip(Node parent, string name, Vector2 position, string label, Color seat, ToggleGroup? group, float width = 205f)
    {
        var (node, outline) = Outlined(parent, name, position, width);
        // Dot and check keep 32 from the ends whatever the width. At 205 they sit at -70.5 and
        // 70.5, and the label, 97 wide around 2, runs from -46.5 to 50.5 between them.
        var edge = width / 2f;
        Sprited(node, "Dot", new Vector2(-edge + 32f, 0f), new Vector2(26f, 26f), "circle", seat);
        // From just right of the dot to just left of the check.
        Label(node, "Label", new Vector2(2f, 0f), new Vector2(width - 108f, 30f), label, 18f, Ink, bold: true, HorizontalAlign.Left);
        var check = Sprited(node, "Check", new Vector2(edge - 32f, 0f), new Vector2(30f, 30f), "circle", seat).Node;
        Sprited(check, "Mark", Vector2.Zero, new Vector2(22f, 22f), "check", Color.White);
        var toggle = node.AddComponent<Toggle>();
        // The white mark is a child of the check's disc, so the toggle needs just this one node to
        // show or hide both.
        toggle.Graphic = check;
        toggle.Group = group;
        // Runs on notifications alone: SetIsOnWithoutNotify leaves the outline in its old colour.
        // A new chip has the resting colour, which suits a chip that starts off.
        toggle.OnValueChanged.AddListener(on => outline.Color = on ? seat : Line);
        return toggle;
    }

    /// <summary>A text field: outline (blue while focused), white fill, text and placeholder.</summary>
    public static InputField Field(Node parent, string name, Vector2 position, float width, string placeholder, ContentType type, int limit)
    {
        var (node, outline) = Outlined(parent, name, position, width);
        var text = Label(node, "Text", Vector2.Zero, new Vector2(width - 32f, 56f), "", 24f, Ink, align: HorizontalAlign.Left);
        // Text and placeholder fill the same box, so the hint stands exactly where typing begins.
        // A caller that narrows one has to narrow the other.
        var hint = Label(node, "Placeholder", Vector2.Zero, new Vector2(width - 32f, 56f), placeholder, 24f, FieldHint, align: HorizontalAlign.Left);
        var field = node.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextComponent = text;
        field.Placeholder = hint;
        var focus = node.AddComponent<FieldFocusOutline>();
        focus.Field = field;
        focus.Outline = outline;
        return field;
    }

    public static Button FriendlyButton(Node parent, string name, Vector2 position, Vector2 size, string label, float fontSize, Color face, Color lip,
        Color? labelColor = null)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        // Half the height as radius gives fully round ends. The lip has the same shape 5 units
        // lower, so a strip of it shows under the face.
        var radius = size.Y / 2f;
        Box(node, "Lip", new Vector2(0f, 5f), size, lip, radius);
        Box(node, "Face", Vector2.Zero, size, face, radius);
        // A lighter band on the upper half, as light from above.
        Box(node, "Shine", new Vector2(0f, -size.Y / 4f + 2f), new Vector2(size.X - radius, size.Y / 2f - 8f), Color.White.WithAlpha((byte)38), size.Y / 4f - 4f).RaycastTarget = false;
        // Callers find this node by the name "Label" to shift the text beside an icon, so the name
        // must stay.
        Label(node, "Label", Vector2.Zero, size, label, fontSize, labelColor ?? Color.White, bold: true);
        return node.AddComponent<Button>();
    }

    /// <summary>The screens' backdrop: a deep blue gradient with soft seat-coloured discs in the corners.</summary>
    public static Node Backdrop(World world)
    {
        var bg = world.CreateNode("Background");
        bg.LocalPosition = new Vector2(640f, 360f);
        bg.Size = new Vector2(1280f, 720f);
        var image = bg.AddComponent<Image>();
        image.Sprite = Sprite.Named("gradient/1A237E/0D47A1");
        image.RaycastTarget = false;
        // The discs are centred near the corners and reach past the edges: this one goes to -770
        // where the screen ends at -640. Their low alpha lets the gradient through.
        Glow(bg, "GlowRed", new Vector2(-560f, 300f), 420f, StartScene.Red.WithAlpha((byte)34));
        Glow(bg, "GlowGreen", new Vector2(-600f, -320f), 300f, StartScene.Green.WithAlpha((byte)30));
        Glow(bg, "GlowYellow", new Vector2(600f, -300f), 360f, StartScene.Yellow.WithAlpha((byte)24));
        Glow(bg, "GlowBlue", new Vector2(590f, 330f), 380f, Color.FromHex("#42A5F5").WithAlpha((byte)40));
        return bg;
    }

    /// <summary>A panel with a soft drop shadow, its body in <paramref name="color"/>.</summary>
    public static Node Panel(Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var panel = parent.AddChild(name);
        panel.LocalPosition = position;
        panel.Size = size;
        // From the widest and faintest layer to the narrowest and darkest: alpha 16, 28, 40 with
        // radius 37, 34, 31, sinking 16, 12 and 8 below the body. What callers add later lies over
        // the body.
        for (var i = 3; i >= 1; i--)
            Box(panel, $"Shadow{i}", new Vector2(0f, 4f + 4f * i), size + new Vector2(6f * i, 6f * i), Color.Black.WithAlpha((byte)(52 - 12 * i)), 28f + 3f * i);
        Box(panel, "Body", Vector2.Zero, size, color, 28f);
        return panel;
    }

    public static void Glow(Node parent, string name, Vector2 position, float diameter, Color color)
    {
        // Decoration must not take taps meant for what lies around it.
        Sprited(parent, name, position, new Vector2(diameter, diameter), "circle", color).RaycastTarget = false;
    }

    /// <summary>
    /// A radius of 0 gives square corners. Returns the image, not the node, so callers can set its
    /// sprite or raycast flag and reach the node through it.
    /// </summary>
    public static Image Box(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Image Sprited(Node parent, string name, Vector2 position, Vector2 size, string sprite, Color color)
    {
        var image = Box(parent, name, position, size, color);
        image.Sprite = Sprite.Named(sprite);
        return image;
    }

    /// <summary>
    /// Overflow isn't set here; a caller whose text can outgrow its box sets it on the returned
    /// Text.
    /// </summary>
    public static Text Label(Node parent, string name, Vector2 position, Vector2 size, string content, float fontSize, Color color,
        bool bold = false, HorizontalAlign align = HorizontalAlign.Center)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Align = align;
        return text;
    }
}
