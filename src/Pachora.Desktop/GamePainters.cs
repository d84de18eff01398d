/*
 * Draws the game's sprites from plain shapes, one painter method for each kind of picture. AddTo
 * ties sprite names to the painters in a SpritePainters registry; a painter then gets its area,
 * name arguments, tint and scale from the SpritePaint it is called with, and passes its colours
 * through Tinted before handing them to Shapes. Most sizes are fractions of the sprite's width or
 * radius, so a picture keeps its proportions at other sizes. The class holds only fixed colours,
 * so painters don't depend on one another's calls, but inside a painter the order matters: later
 * shapes cover earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Board;
using static Pachora.Desktop.BuiltInPainters;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// The game's own pictures, all drawn in code: the board, pawns, trail dots, dice, avatars, emoji and the seat and
/// window furniture. Colours follow the seat palette; the board at rest has blue bottom-left, yellow top-left,
/// green top-right and red bottom-right, the order the pawn colours are handed to the slots in.
/// </summary>
public static class GamePainters
{
    /// <summary>
    /// Static fields are set in the order they are written, so these must stay above SlotColours,
    /// which copies their values; placed below it, they would be copied while still zero.
    /// SlotColours and CodeColour number the colours differently: slot 1 is yellow, while code "02"
    /// is red.
    /// </summary>
    private static readonly RColor Blue = Hex("1E88E5"), BlueDark = Hex("1565C0"), BlueLight = Hex("90CAF9");
    private static readonly RColor Red = Hex("E53935"), RedDark = Hex("B71C1C"), RedLight = Hex("EF9A9A");
    private static readonly RColor Green = Hex("43A047"), GreenDark = Hex("1B5E20"), GreenLight = Hex("A5D6A7");
    private static readonly RColor Yellow = Hex("FDD835"), YellowDark = Hex("F57F17"), YellowLight = Hex("FFF59D");
    private static readonly RColor Track = Hex("FAFAFA"), Line = Hex("B0BEC5"), StarGrey = Hex("90A4AE"), Ink = Hex("263238");

    // Slot colours of the board at rest, clockwise from the bottom-left.
    private static readonly (RColor Main, RColor Dark, RColor Light)[] SlotColours =
        [(Blue, BlueDark, BlueLight), (Yellow, YellowDark, YellowLight), (Green, GreenDark, GreenLight), (Red, RedDark, RedLight)];

    public static void AddTo(SpritePainters registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterStill("board/classic", Board);
        // The marker has a painter that draws nothing, so the name is registered and leaves no
        // mark on the screen.
        registry.Register("board/marker", static (in SpritePaint _) => { });
        registry.RegisterStill("board/corner-glow", CornerGlow);
        registry.RegisterStill("background/game", Background);
        registry.RegisterStill("pawn", Pawn);
        registry.RegisterStill("pawn/ring", PawnRing);
        registry.RegisterStill("pawn/joint", Joint);
        registry.RegisterStill("trail", Trail);
        registry.RegisterStill("dice", Dice);
        registry.RegisterStill("avatar", Avatar);
        registry.RegisterStill("emoji", Emoji);
        registry.RegisterStill("coin", Coin);
        registry.RegisterStill("icon/lock", Lock);
        registry.RegisterStill("ui/panel", Panel);
        registry.RegisterStill("ui/button", Button);
        registry.Register("ui/ring", static (in SpritePaint p) => BuiltInPainters.Ring(p));
        registry.Register("ui/dot", static (in SpritePaint p) => BuiltInPainters.Circle(p));
        registry.RegisterStill("ui/check", static (in SpritePaint p) => BuiltInPainters.Check(p));
        registry.RegisterStill("ui/crown", Crown);
        registry.RegisterStill("ui/toggle", Toggle);
        registry.RegisterStill("ui/bubble", Bubble);
        for (var place = 1; place <= 4; place++)
        {
            // A for loop has one variable for all its turns, so a lambda that captured place
            // itself would see 5 once the loop had ended. The copy gives each badge its own
            // number.
            var shown = place;
            registry.RegisterStill($"ui/badge/{place}", (in SpritePaint p) => Badge(p, shown));
        }
        registry.RegisterStill("ui/turn-holder", TurnHolder);
        registry.RegisterStill("ui/left-room", static (in SpritePaint p) => Shapes.Circle(p.Square.Center, p.Square.Width / 2f, p.Tinted(new RColor(0, 0, 0, 150))));
        // Shares its painter with ui/panel, as the two bars below share Bar, so a change to either
        // method alters both of its sprites.
        registry.RegisterStill("ui/line-highlight", Panel);
        registry.RegisterStill("ui/coin-bar", Bar);
        registry.RegisterStill("ui/prize-bar", Bar);
    }

    /// <summary>The colour of a pawn or trail sprite's code: "01" blue, "02" red, "03" green, "04" yellow.</summary>
    public static (RColor Main, RColor Dark, RColor Light) CodeColour(string code) => code switch
    {
        "01" => (Blue, BlueDark, BlueLight),
        "02" => (Red, RedDark, RedLight),
        "03" => (Green, GreenDark, GreenLight),
        "04" => (Yellow, YellowDark, YellowLight),
        _ => throw new FormatException($"the colour code '{code}' is not 01 to 04."),
    };

    /// <summary>
    /// Paints from the bottom up: shadow, white base, squares, yards, then the centre. Positions
    /// and paths come from BoardGeometry, so the picture follows its numbering of squares and
    /// slots; SlotColours is indexed by the same slot number.
    /// </summary>
    public static void Board(in SpritePaint p)
    {
        var r = p.Square;
        // Pixels for one board unit. Line widths, insets and corner radii below are multiplied by
        // it, so they grow with the board; cell is the side of one grid square in pixels.
        var u = r.Width / (BoardGeometry.GridCells * BoardGeometry.CellSize);
        var cell = BoardGeometry.CellSize * u;
        // The paint is copied: a local function cannot use an in parameter.
        var paint = p;
        RColor T(RColor c) => paint.Tinted(c);
        // Measures in whole cells from the board's top-left corner, column before row, unlike At
        // below.
        RectangleF Cell(float col, float row, float w = 1f, float h = 1f) => new(r.X + col * cell, r.Y + row * cell, w * cell, h * cell);
        // Measures in board units from the middle of the board, so (0, 0) lands on the centre of
        // the square. The yard positions of BoardGeometry are given this way.
        Vector2 At(Vector2 board) => new(r.X + r.Width / 2f + board.X * u, r.Y + r.Height / 2f + board.Y * u);

        // A soft shadow under a white board with rounded corners.
        for (var i = 3; i >= 1; i--)
            Shapes.RoundedRect(new RectangleF(r.X - i * 2f * u, r.Y + i * 3f * u, r.Width + i * 4f * u, r.Height + i * 2f * u), 18f * u, T(new RColor(0, 0, 0, 22)));
        // Covers the inner part of the three shadow layers, so only their edges show. The widest
        // layer reaches 6 units past each side and 15 below; the layers overlap, which makes the
        // shadow darkest close to the board.
        Shapes.RoundedRect(r, 12f * u, T(Track));

        // Track and home-stretch squares.
        var colourOf = new int[BoardGeometry.SquareCount];
        // Slot 0 is a real slot, so a square without a colour needs -1 and not the array's default
        // of zero.
        Array.Fill(colourOf, -1);
        for (var s = 0; s < BoardGeometry.Slots; s++)
        {
            var path = BoardGeometry.Path(s);
            // A slot colours its first path square and the five squares before the last one. With
            // a path of 57 squares, those would be indexes 0 and 51 to 55; index 56 is the home
            // square, left out here.
            colourOf[path[0]] = s;
            for (var e = path.Count - 6; e < path.Count - 1; e++) colourOf[path[e]] = s;
        }
        // The last square of each path lies under the centre triangles, so it gets no cell of its
        // own. A set also copes with slots that end on the same square.
        var homes = new HashSet<int>(Enumerable.Range(0, BoardGeometry.Slots).Select(s => BoardGeometry.Path(s)[^1]));
        for (var sq = 0; sq < BoardGeometry.SquareCount; sq++)
        {
            if (homes.Contains(sq)) continue;
            var (col, row) = BoardGeometry.SquareCell(sq);
            var rect = Cell(col, row);
            var slot = colourOf[sq];
            // The whole cell is filled with the line colour and a smaller face laid on top. Each
            // cell leaves 0.75 units uncovered at its edge, so two neighbours make a line of 1.5
            // units between them.
            Shapes.Rect(rect, T(Line));
            var inner = new RectangleF(rect.X + 0.75f * u, rect.Y + 0.75f * u, rect.Width - 1.5f * u, rect.Height - 1.5f * u);
            Shapes.Rect(inner, T(slot >= 0 ? SlotColours[slot].Main : Track));
            // The star changes colour with the square under it: nearly white on a slot's colour,
            // grey on the pale track, where white would hardly show.
            if (BoardGeometry.IsSafe(sq)) BuiltInPainters.StarAt(inner.Center, cell * 0.34f, T(slot >= 0 ? new RColor(255, 255, 255, 230) : StarGrey));
        }

        // Yards: the colour, a white field, four spots.
        for (var s = 0; s < BoardGeometry.Slots; s++)
        {
            var (main, dark, light) = SlotColours[s];
            var c = At(BoardGeometry.YardCentre(s));
            // A yard is 6 by 6 cells round its centre, and the white field 4.1 by 4.1, which
            // leaves a coloured border of 0.95 cells on each side.
            var yard = new RectangleF(c.X - 3f * cell, c.Y - 3f * cell, 6f * cell, 6f * cell);
            Shapes.RoundedRect(yard, 10f * u, T(main));
            var field = new RectangleF(c.X - 2.05f * cell, c.Y - 2.05f * cell, 4.1f * cell, 4.1f * cell);
            Shapes.RoundedRect(new RectangleF(field.X, field.Y + 3f * u, field.Width, field.Height), 14f * u, T(new RColor(0, 0, 0, 40)));
            Shapes.RoundedRect(field, 14f * u, T(Track));
            for (var i = 0; i < 4; i++)
            {
                // The lighter disc is smaller by 0.06 of a cell, so the darker one stays visible
                // as a rim round the spot.
                var spot = At(BoardGeometry.YardSpot(s, i));
                Shapes.Circle(spot, 0.42f * cell, T(dark));
                Shapes.Circle(spot, 0.36f * cell, T(light));
            }
        }

        // The centre: a triangle per colour, pointing to the middle from the side its home stretch comes in by.
        var a = new Vector2(r.X + 6f * cell, r.Y + 6f * cell);
        var b = new Vector2(r.X + 9f * cell, r.Y + 6f * cell);
        var cc = new Vector2(r.X + 9f * cell, r.Y + 9f * cell);
        var d = new Vector2(r.X + 6f * cell, r.Y + 9f * cell);
        // The middle of a diagonal is the middle of the square: corners at 6 and 9 cells give 7.5
        // both ways. All four triangles meet there.
        var m = (a + cc) / 2f;
        Shapes.Rect(new RectangleF(a.X, a.Y, 3f * cell, 3f * cell), T(Track));
        for (var s = 0; s < BoardGeometry.Slots; s++)
        {
            var path = BoardGeometry.Path(s);
            // The square just before home tells which edge the triangle stands on. Columns are
            // tested first: a square at column 5, row 7 picks the left edge (a, d), and one at
            // column 9 the right. At column 7 neither test holds, so row 5 picks the top and row 9
            // the bottom.
            var (col, row) = BoardGeometry.SquareCell(path[^2]);
            (Vector2 P, Vector2 Q) side = col < 6 ? (a, d) : col > 8 ? (b, cc) : row < 6 ? (a, b) : (d, cc);
            Span<Vector2> tri = [side.P, side.Q, m];
            Shapes.Polygon(tri, (side.P + side.Q + m) / 3f, T(SlotColours[s].Main));
        }
        // Both diagonals go on after the triangles, so they cover the seams where two colours
        // meet.
        Shapes.Line(a, cc, 1.5f * u, T(new RColor(255, 255, 255, 200)));
        Shapes.Line(b, d, 1.5f * u, T(new RColor(255, 255, 255, 200)));
    }

    /// <summary>The frame lit round the yard of the seat whose turn it is.</summary>
    public static void CornerGlow(in SpritePaint p)
    {
        var r = p.Rect;
        // Each of the three frames is 3.5 percent of the width thick and starts 0.6 of that
        // further in than the last, so neighbours overlap. At 200 pixels wide the thickness is 7
        // and the insets are 0, 4.2 and 8.4, with alpha falling from 150 to 105 and 60.
        var t = r.Width * 0.035f;
        for (var i = 0; i < 3; i++)
        {
            var inset = i * t * 0.6f;
            var band = new RectangleF(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
            var colour = p.Tinted(new RColor((byte)255, (byte)255, (byte)255, (byte)(150 - i * 45)));
            Shapes.Rect(new RectangleF(band.X, band.Y, band.Width, t), colour);
            Shapes.Rect(new RectangleF(band.X, band.Bottom - t, band.Width, t), colour);
            // The side strips start below the top strip and stop above the bottom one. The colour
            // is translucent, so corners covered twice would come out brighter than the rest of
            // the frame.
            Shapes.Rect(new RectangleF(band.X, band.Y + t, t, band.Height - 2 * t), colour);
            Shapes.Rect(new RectangleF(band.Right - t, band.Y + t, t, band.Height - 2 * t), colour);
        }
    }

    public static void Background(in SpritePaint p)
    {
        var r = p.Rect;
        Shapes.Rect(r, Paint.Gradient(p.Tinted(Hex("1A237E")), p.Tinted(Hex("0D47A1")), new Vector2(0f, r.Y), new Vector2(0f, r.Bottom)));
        // A faint glow behind the board so it stands out.
        var c = r.Center;
        // The radii run from 0.62 down to 0.30 of the height. Each disc is almost clear, but all
        // five overlap in the middle and only the largest reaches the rim, so the glow fades
        // outwards.
        for (var i = 0; i < 5; i++)
            Shapes.Circle(c, r.Height * (0.62f - i * 0.08f), p.Tinted(new RColor(100, 181, 246, 10)));
    }

    public static void Pawn(in SpritePaint p)
    {
        // The argument is the part of the name after pawn, "01" in pawn/01. A missing or extra
        // part fails here, and a code outside 01 to 04 fails in CodeColour, both with a
        // FormatException.
        if (p.Args.Length != 1) throw new FormatException("a pawn is named pawn/01 to pawn/04.");
        var (main, dark, light) = CodeColour(p.Args[0]);
        var sq = p.Square;
        var c = sq.Center;
        var radius = sq.Width / 2f;
        // The shadow goes first and is wider than the white disc is at that height, so it shows at
        // the lower left and right of the pawn.
        Shapes.Ellipse(c + new Vector2(0f, radius * 0.62f), radius * 0.78f, radius * 0.3f, p.Tinted(new RColor(0, 0, 0, 80)));
        Shapes.Circle(c, radius * 0.9f, p.Tinted(new RColor(255, 255, 255, 255)));
        Shapes.Circle(c, radius * 0.8f, p.Tinted(dark));
        Shapes.Circle(c + new Vector2(0f, -radius * 0.04f), radius * 0.7f,
            Paint.Gradient(p.Tinted(light), p.Tinted(main), c - new Vector2(0f, radius * 0.7f), c + new Vector2(0f, radius * 0.4f)));
        Shapes.Circle(c, radius * 0.3f, p.Tinted(dark));
        Shapes.Ellipse(c + new Vector2(-radius * 0.26f, -radius * 0.36f), radius * 0.26f, radius * 0.14f, p.Tinted(new RColor(255, 255, 255, 170)));
    }

    public static void PawnRing(in SpritePaint p)
    {
        var sq = p.Square;
        var outer = sq.Width / 2f;
        Shapes.Ring(sq.Center, outer * 0.8f, outer, 0f, 360f, p.Tinted(new RColor(255, 255, 255, 235)));
        // The gold ring ends at 0.8 of the radius, just where the white one begins. Both are
        // translucent, so an overlap would show as a third band.
        Shapes.Ring(sq.Center, outer * 0.72f, outer * 0.8f, 0f, 360f, p.Tinted(new RColor(255, 214, 0, 220)));
    }

    public static void Joint(in SpritePaint p)
    {
        var sq = p.Square;
        var c = sq.Center;
        var radius = sq.Width / 2f;
        Shapes.Circle(c, radius, p.Tinted(Ink));
        Shapes.Ring(c, radius * 0.45f, radius * 0.75f, 0f, 360f, p.Tinted(new RColor(255, 255, 255, 255)));
    }

    public static void Trail(in SpritePaint p)
    {
        if (p.Args.Length != 1) throw new FormatException("a trail dot is named trail/01 to trail/04.");
        var (main, _, light) = CodeColour(p.Args[0]);
        var sq = p.Square;
        // The outer disc has half the width as its radius and the inner one a third: for a dot 30
        // pixels wide, 15 and 10. Only the alpha of the light colour is replaced, so the halo is
        // see-through and the core is not.
        Shapes.Circle(sq.Center, sq.Width / 2f, p.Tinted(light with { A = 200 }));
        Shapes.Circle(sq.Center, sq.Width / 3f, p.Tinted(main));
    }

    public static void Dice(in SpritePaint p)
    {
        // The name "body" becomes face 0, a blank dice. NumberStyles.None admits digits alone, so
        // signs and spaces are refused, and a number outside 1 to 6 throws as well.
        var face = p.Args.Length == 1 && p.Args[0] == "body" ? 0
            : p.Args.Length == 1 && int.TryParse(p.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 6 ? v
            : throw new FormatException("a dice is named dice/1 to dice/6 or dice/body.");
        var sq = p.Square;
        var s = sq.Width;
        Shapes.RoundedRect(new RectangleF(sq.X + s * 0.04f, sq.Y + s * 0.08f, s * 0.94f, s * 0.94f), s * 0.2f, p.Tinted(new RColor(0, 0, 0, 70)));
        var body = new RectangleF(sq.X + s * 0.02f, sq.Y + s * 0.02f, s * 0.94f, s * 0.94f);
        Shapes.RoundedRect(body, s * 0.2f, p.Tinted(Hex("CFD8DC")));
        // The pale face is only 95 percent as high as the body, so a strip of the darker base
        // remains below it as the dice's lower edge.
        Shapes.RoundedRect(new RectangleF(body.X, body.Y, body.Width, body.Height * 0.95f), s * 0.2f,
            Paint.Gradient(p.Tinted(new RColor(255, 255, 255, 255)), p.Tinted(Hex("ECEFF1")), new Vector2(0f, body.Y), new Vector2(0f, body.Bottom)));
        if (face == 0) return;
        var c = body.Center;
        // Pips sit on a grid of -1, 0 and 1 round the centre, and this is its step. A body 100
        // pixels wide puts the pips 26 pixels from the middle, each with a radius of 9.
        var o = body.Width * 0.26f;
        var pip = body.Width * 0.09f;
        // Face 0 has returned and the name was checked above, so the last arm stands for 6 alone.
        var pips = face switch
        {
            1 => new[] { Vector2.Zero },
            2 => [new(-1, -1), new(1, 1)],
            3 => [new(-1, -1), Vector2.Zero, new(1, 1)],
            4 => [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
            5 => [new(-1, -1), new(1, -1), Vector2.Zero, new(-1, 1), new(1, 1)],
            _ => [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
        };
        // The single pip is red and half as large again; the other faces use dark pips of the
        // plain size.
        var colour = face == 1 ? Red : Ink;
        foreach (var at in pips) Shapes.Circle(c + at * o, face == 1 ? pip * 1.5f : pip, p.Tinted(colour));
    }

    /// <summary>Twelve faces told apart by background, skin, hair and expression; any index past them repeats them.</summary>
    public static void Avatar(in SpritePaint p)
    {
        // Only digits parse, so a name with a minus sign throws and never reaches the remainders
        // below as a negative index.
        var n = p.Args.Length == 1 && int.TryParse(p.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v
            : throw new FormatException("an avatar is named avatar/N.");
        RColor[] backs = [Hex("4FC3F7"), Hex("FF8A65"), Hex("AED581"), Hex("BA68C8"), Hex("FFD54F"), Hex("4DB6AC"),
            Hex("F06292"), Hex("7986CB"), Hex("A1887F"), Hex("90A4AE"), Hex("DCE775"), Hex("FFB74D")];
        RColor[] skins = [Hex("F1C27D"), Hex("E0AC69"), Hex("C68642"), Hex("8D5524"), Hex("FFDBAC")];
        RColor[] hairs = [Hex("2E1B0F"), Hex("6D4C41"), Hex("212121"), Hex("F9A825"), Hex("B71C1C"), Hex("5D4037")];
        var sq = p.Square;
        var c = sq.Center;
        var radius = sq.Width / 2f;
        // Each trait runs through its own cycle, so neighbouring numbers differ in several ways at
        // once. For n = 4 this gives skin 13 % 5 = 3, hair 22 % 6 = 4, style 0, the open mouth (4
        // % 3 = 1) and glasses (4 % 5 = 4). The shoulders take the background five places on,
        // which is never the avatar's own background.
        var skin = p.Tinted(skins[(n * 3 + 1) % skins.Length]);
        var hair = p.Tinted(hairs[(n * 5 + 2) % hairs.Length]);
        Shapes.Circle(c, radius, p.Tinted(backs[n % backs.Length]));
        // Shoulders, then the head.
        Shapes.Ellipse(c + new Vector2(0f, radius * 0.68f), radius * 0.58f, radius * 0.28f, p.Tinted(backs[(n + 5) % backs.Length]));
        var head = c + new Vector2(0f, -radius * 0.02f);
        var style = n % 4;
        // Long hair has to be drawn before the head, which then covers its middle and leaves hair
        // at the sides and below. The fringe for this style follows in the switch.
        if (style == 2) Shapes.Ellipse(head + new Vector2(0f, radius * 0.18f), radius * 0.56f, radius * 0.62f, hair);
        Shapes.Circle(head, radius * 0.46f, skin);
        switch (style)
        {
            case 0:
                // The last two numbers of a ring are the start angle and how far it sweeps. With y
                // pointing down, 180 and 180 cover the upper half, and 20 and 140 an arc along the
                // bottom, as in the smile below.
                Shapes.Ring(head, radius * 0.3f, radius * 0.5f, 180f, 180f, hair);
                break;
            case 1:
                Shapes.Ellipse(head + new Vector2(0f, -radius * 0.36f), radius * 0.44f, radius * 0.18f, hair);
                Shapes.Circle(head + new Vector2(0f, -radius * 0.56f), radius * 0.16f, hair);
                break;
            case 2:
                Shapes.Ring(head, radius * 0.34f, radius * 0.5f, 180f, 180f, hair);
                break;
            default:
                Shapes.Ring(head, radius * 0.38f, radius * 0.5f, 200f, 140f, hair);
                break;
        }
        var eye = radius * 0.06f;
        Shapes.Circle(head + new Vector2(-radius * 0.17f, -radius * 0.02f), eye, p.Tinted(Ink));
        Shapes.Circle(head + new Vector2(radius * 0.17f, -radius * 0.02f), eye, p.Tinted(Ink));
        // The mouth goes by n % 3: a smile, an open mouth, or a straight line.
        if (n % 3 == 0) Shapes.Ring(head + new Vector2(0f, radius * 0.06f), radius * 0.16f, radius * 0.21f, 20f, 140f, p.Tinted(Ink));
        else if (n % 3 == 1) Shapes.Ellipse(head + new Vector2(0f, radius * 0.22f), radius * 0.1f, radius * 0.07f, p.Tinted(Hex("C62828")));
        else Shapes.Line(head + new Vector2(-radius * 0.12f, radius * 0.22f), head + new Vector2(radius * 0.12f, radius * 0.22f), radius * 0.05f, p.Tinted(Ink));
        if (n % 5 == 4)
        {
            // Glasses.
            Shapes.Ring(head + new Vector2(-radius * 0.17f, -radius * 0.02f), radius * 0.1f, radius * 0.14f, 0f, 360f, p.Tinted(Ink));
            // The glasses share the centres of the eyes, and their inner radius of 0.1 is larger
            // than the eye's 0.06, so the eyes stay visible inside them.
            Shapes.Ring(head + new Vector2(radius * 0.17f, -radius * 0.02f), radius * 0.1f, radius * 0.14f, 0f, 360f, p.Tinted(Ink));
        }
    }

    /// <summary>A gold coin: a darker rim, a lighter face with an inner line and a star struck in it.</summary>
    public static void Coin(in SpritePaint p)
    {
        var sq = p.Square;
        var c = sq.Center;
        var r = sq.Width / 2f;
        Shapes.Circle(c, r, p.Tinted(Hex("E65100")));
        // The face is moved up by 0.04 of the radius, so the rim is 0.14 thick at the bottom and
        // 0.06 at the top, which makes the coin look raised. The parts on the face are moved up
        // too.
        Shapes.Circle(c + new Vector2(0f, -r * 0.04f), r * 0.9f, p.Tinted(Hex("F9A825")));
        Shapes.Circle(c + new Vector2(0f, -r * 0.04f), r * 0.76f, p.Tinted(Hex("FDD835")));
        Shapes.Ring(c + new Vector2(0f, -r * 0.04f), r * 0.66f, r * 0.72f, 0f, 360f, p.Tinted(Hex("F9A825")));
        BuiltInPainters.StarAt(c + new Vector2(0f, -r * 0.06f), r * 0.46f, p.Tinted(Hex("F57F17")));
        // A glint on the upper left, as light from above.
        Shapes.Ellipse(c + new Vector2(-r * 0.34f, -r * 0.42f), r * 0.16f, r * 0.09f, p.Tinted(new RColor(255, 255, 255, 150)));
    }

    /// <summary>Round faces from eyes, brows and mouths, and a few symbols: heart, star, thumbs, fire.</summary>
    public static void Emoji(in SpritePaint p)
    {
        var n = p.Args.Length == 1 && int.TryParse(p.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v
            : throw new FormatException("an emoji is named emoji/N.");
        var sq = p.Square;
        var c = sq.Center;
        var radius = sq.Width / 2f;
        // The number splits into a kind, n % 12, and a face colour, n / 12. Kinds 0 to 8 combine
        // three pairs of eyes (kind % 3) with three mouths (kind / 3). For 17 the kind is 5: face
        // colour 1, wide eyes and an open mouth.
        var kind = n % 12;
        var ink = p.Tinted(Hex("5D4037"));
        switch (kind)
        {
            // The symbols return before the round face is drawn and don't use the face colour, so
            // 9 and 21 give the same heart.
            case 9:
                Heart(c, radius, p.Tinted(Hex("E53935")));
                return;
            case 10:
                BuiltInPainters.StarAt(c, radius, p.Tinted(Hex("FFC107")));
                return;
            case 11:
                Flame(c, radius, p.Tinted(Hex("FF7043")), p.Tinted(Hex("FFCA28")));
                return;
        }
        RColor[] faces = [Hex("FFCA28"), Hex("FFD54F"), Hex("FFB300"), Hex("FFE082"), Hex("FFCC80"), Hex("FFF176")];
        Shapes.Circle(c, radius, p.Tinted(faces[(n / 12) % faces.Length]));
        var eyeY = c.Y - radius * 0.18f;
        var e = radius * 0.11f;
        switch (kind % 3)
        {
            case 0:
                Shapes.Circle(new Vector2(c.X - radius * 0.32f, eyeY), e, ink);
                Shapes.Circle(new Vector2(c.X + radius * 0.32f, eyeY), e, ink);
                break;
            case 1:
                // An arc over the top of each eye's centre, so the eyes look closed in a smile.
                Shapes.Ring(new Vector2(c.X - radius * 0.32f, eyeY + e), e * 0.9f, e * 1.5f, 200f, 140f, ink);
                Shapes.Ring(new Vector2(c.X + radius * 0.32f, eyeY + e), e * 0.9f, e * 1.5f, 200f, 140f, ink);
                break;
            default:
                Shapes.Circle(new Vector2(c.X - radius * 0.32f, eyeY), e * 1.5f, p.Tinted(new RColor(255, 255, 255, 255)));
                Shapes.Circle(new Vector2(c.X + radius * 0.32f, eyeY), e * 1.5f, p.Tinted(new RColor(255, 255, 255, 255)));
                // Both pupils sit 0.02 of the radius to the right of their whites, so the face
                // glances sideways.
                Shapes.Circle(new Vector2(c.X - radius * 0.3f, eyeY), e * 0.8f, ink);
                Shapes.Circle(new Vector2(c.X + radius * 0.34f, eyeY), e * 0.8f, ink);
                break;
        }
        var mouth = c + new Vector2(0f, radius * 0.2f);
        switch (kind / 3)
        {
            case 0:
                Shapes.Ring(mouth - new Vector2(0f, radius * 0.12f), radius * 0.36f, radius * 0.46f, 20f, 140f, ink);
                break;
            case 1:
                Shapes.Ellipse(mouth + new Vector2(0f, radius * 0.08f), radius * 0.2f, radius * 0.24f, ink);
                break;
            default:
                // This arc is the top of a circle, so it curves down at the ends as a frown. Its
                // centre is moved down by 0.36 to bring the top of the arc up to where the mouth
                // belongs.
                Shapes.Ring(mouth + new Vector2(0f, radius * 0.36f), radius * 0.3f, radius * 0.4f, 220f, 100f, ink);
                break;
        }
    }

    public static void Lock(in SpritePaint p)
    {
        var sq = p.Square;
        var s = sq.Width;
        var colour = p.Tinted(Hex("FFC107"));
        Shapes.Ring(new Vector2(sq.Center.X, sq.Y + s * 0.42f), s * 0.17f, s * 0.27f, 180f, 180f, p.Tinted(Hex("B0BEC5")));
        // The short bars carry the shackle down from its half ring into the body. Their outer
        // edges match the ring's, 0.5 - 0.27 = 0.23 and 0.5 + 0.27 = 0.77, and the body is drawn
        // later, so it hides their lower ends.
        Shapes.Rect(new RectangleF(sq.X + s * 0.23f, sq.Y + s * 0.4f, s * 0.04f, s * 0.05f), p.Tinted(Hex("B0BEC5")));
        Shapes.Rect(new RectangleF(sq.X + s * 0.73f, sq.Y + s * 0.4f, s * 0.04f, s * 0.05f), p.Tinted(Hex("B0BEC5")));
        Shapes.RoundedRect(new RectangleF(sq.X + s * 0.18f, sq.Y + s * 0.44f, s * 0.64f, s * 0.48f), s * 0.08f, colour);
        Shapes.Circle(new Vector2(sq.Center.X, sq.Y + s * 0.64f), s * 0.07f, p.Tinted(Ink));
    }

    public static void Panel(in SpritePaint p)
    {
        var r = p.Rect;
        // A corner radius set on the image is in units and is scaled to pixels. Without one it is
        // 16 units, but at most half the shorter side: a panel 200 by 20 pixels at one pixel per
        // unit gets 10.
        var radius = p.Image.CornerRadius > 0f ? p.Image.CornerRadius * p.PixelsPerUnit : MathF.Min(16f * p.PixelsPerUnit, MathF.Min(r.Width, r.Height) / 2f);
        // The shadow is as large as the panel and 4 units lower, so it reaches past the bottom of
        // the sprite's rectangle.
        Shapes.RoundedRect(new RectangleF(r.X, r.Y + 4f * p.PixelsPerUnit, r.Width, r.Height), radius, p.Tinted(new RColor(0, 0, 0, 60)));
        Shapes.RoundedRect(r, radius, Paint.Gradient(p.Tinted(new RColor(255, 255, 255, 255)), p.Tinted(Hex("ECEFF1")), new Vector2(0f, r.Y), new Vector2(0f, r.Bottom)));
    }

    public static void Button(in SpritePaint p)
    {
        var r = p.Rect;
        // Without a radius of its own a button takes half its shorter side, which rounds the ends
        // fully.
        var radius = p.Image.CornerRadius > 0f ? p.Image.CornerRadius * p.PixelsPerUnit : MathF.Min(r.Width, r.Height) / 2f;
        var down = 3f * p.PixelsPerUnit;
        Shapes.RoundedRect(new RectangleF(r.X, r.Y + down, r.Width, r.Height), radius, p.Tinted(new RColor(0, 0, 0, 90)));
        Shapes.RoundedRect(new RectangleF(r.X, r.Y, r.Width, r.Height), radius, p.Tinted(Hex("43A047")));
        // A faint white sheen over the upper half. Its inset is 2 pixels at any scale, unlike the
        // shadow's offset, which is in units.
        Shapes.RoundedRect(new RectangleF(r.X + 2f, r.Y + 2f, r.Width - 4f, r.Height * 0.5f), radius * 0.8f, p.Tinted(new RColor(255, 255, 255, 40)));
    }

    public static void Crown(in SpritePaint p)
    {
        var sq = p.Square;
        var s = sq.Width;
        // Turns fractions of the square into pixels, with (0, 0) at the top left and (1, 1) at the
        // bottom right.
        Vector2 P(float x, float y) => new(sq.X + x * s, sq.Y + y * s);
        Span<Vector2> body = [P(0.1f, 0.78f), P(0.1f, 0.34f), P(0.3f, 0.55f), P(0.5f, 0.22f), P(0.7f, 0.55f), P(0.9f, 0.34f), P(0.9f, 0.78f)];
        Shapes.Polygon(body, P(0.5f, 0.6f), p.Tinted(Hex("FFC107")));
        Shapes.Rect(new RectangleF(sq.X + 0.1f * s, sq.Y + 0.72f * s, 0.8f * s, 0.1f * s), p.Tinted(Hex("FFA000")));
        // The middle point is higher than the outer two, so its ball is too; each is centred 0.02
        // above its tip. Comparing floats exactly works here because x comes unchanged from the
        // same literal.
        foreach (var x in new[] { 0.1f, 0.5f, 0.9f }) Shapes.Circle(P(x, x == 0.5f ? 0.2f : 0.32f), s * 0.06f, p.Tinted(Hex("FFE082")));
    }

    public static void Toggle(in SpritePaint p)
    {
        var r = p.Rect;
        Shapes.RoundedRect(r, MathF.Min(r.Width, r.Height) / 4f, p.Tinted(new RColor(255, 255, 255, 235)));
        // The border is 8 percent of the height but at least 1.5 pixels, so it stays visible on
        // small toggles: a height of 10 gives 1.5, and 50 gives 4.
        var inset = MathF.Max(1.5f, r.Height * 0.08f);
        Shapes.RoundedRect(new RectangleF(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset), MathF.Min(r.Width, r.Height) / 5f, p.Tinted(Hex("CFD8DC")));
    }

    public static void Bubble(in SpritePaint p)
    {
        var r = p.Rect;
        var radius = MathF.Min(r.Width, r.Height) / 3f;
        // The tail starts 2 pixels inside the bubble and ends 22 percent of its height below the
        // rectangle, outside the sprite's own area. The body is drawn after it and covers the
        // join.
        Span<Vector2> tail = [new(r.X + r.Width * 0.18f, r.Bottom - 2f), new(r.X + r.Width * 0.36f, r.Bottom - 2f), new(r.X + r.Width * 0.14f, r.Bottom + r.Height * 0.22f)];
        Shapes.RoundedRect(new RectangleF(r.X, r.Y + 3f, r.Width, r.Height), radius, p.Tinted(new RColor(0, 0, 0, 50)));
        Shapes.Polygon(tail, (tail[0] + tail[1] + tail[2]) / 3f, p.Tinted(new RColor(255, 255, 255, 255)));
        Shapes.RoundedRect(r, radius, p.Tinted(new RColor(255, 255, 255, 255)));
    }

    /// <summary>A medal for a place: gold, silver, bronze, then plain, with its number of pips.</summary>
    public static void Badge(in SpritePaint p, int place)
    {
        var sq = p.Square;
        var c = sq.Center;
        var radius = sq.Width / 2f;
        var (main, dark) = place switch
        {
            1 => (Hex("FFC107"), Hex("FF8F00")),
            2 => (Hex("CFD8DC"), Hex("78909C")),
            3 => (Hex("D7A86E"), Hex("8D6E63")),
            _ => (Hex("90A4AE"), Hex("546E7A")),
        };
        Shapes.Circle(c, radius, p.Tinted(dark));
        Shapes.Circle(c, radius * 0.82f, p.Tinted(main));
        // The place as a numeral of strokes is hard to read this small; pips in a row say it at a glance.
        var pip = radius * 0.14f;
        for (var i = 0; i < place; i++)
        {
            // Centres the row whatever its length. Four pips stand at -1.5, -0.5, 0.5 and 1.5
            // steps, a single one at 0. The step is 2.6 pip radii, more than a pip's width, so
            // they don't touch, and four still fit on the inner disc.
            var x = c.X + (i - (place - 1) / 2f) * pip * 2.6f;
            Shapes.Circle(new Vector2(x, c.Y), pip, p.Tinted(new RColor(255, 255, 255, 255)));
        }
    }

    public static void TurnHolder(in SpritePaint p)
    {
        var sq = p.Square;
        Shapes.Ring(sq.Center, sq.Width * 0.44f, sq.Width * 0.5f, 0f, 360f, p.Tinted(new RColor(255, 255, 255, 90)));
    }

    public static void Bar(in SpritePaint p)
    {
        var r = p.Rect;
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        Shapes.RoundedRect(r, radius, Paint.Gradient(p.Tinted(Hex("FFCA28")), p.Tinted(Hex("FF8F00")), new Vector2(0f, r.Y), new Vector2(0f, r.Bottom)));
    }

    private static void Heart(Vector2 c, float radius, Paint paint)
    {
        var lobe = radius * 0.42f;
        Shapes.Circle(c + new Vector2(-radius * 0.36f, -radius * 0.2f), lobe, paint);
        Shapes.Circle(c + new Vector2(radius * 0.36f, -radius * 0.2f), lobe, paint);
        // The triangle's top edge runs through the lower part of both lobes and fills the gap
        // between them; its point makes the tip of the heart.
        Span<Vector2> tip = [c + new Vector2(-radius * 0.76f, -radius * 0.06f), c + new Vector2(radius * 0.76f, -radius * 0.06f), c + new Vector2(0f, radius * 0.8f)];
        Shapes.Polygon(tip, c + new Vector2(0f, radius * 0.2f), paint);
    }

    private static void Flame(Vector2 c, float radius, Paint outer, Paint inner)
    {
        // A disc for the base and a triangle for the point make one outline in the outer colour.
        // The inner disc goes on last and sits low, so the flame looks brightest near its foot.
        Shapes.Circle(c + new Vector2(0f, radius * 0.25f), radius * 0.62f, outer);
        Span<Vector2> top = [c + new Vector2(-radius * 0.6f, radius * 0.1f), c + new Vector2(0f, -radius * 0.95f), c + new Vector2(radius * 0.6f, radius * 0.1f)];
        Shapes.Polygon(top, c, outer);
        Shapes.Circle(c + new Vector2(0f, radius * 0.4f), radius * 0.34f, inner);
    }
}
