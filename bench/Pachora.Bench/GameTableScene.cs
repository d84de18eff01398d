/*
 * Builds, in one call to Build, the node tree that FrameStepBenchmark then steps frame by frame.
 * Build works from the board through pawns, seats, dice and HUD to the chat, with Square, Picture
 * and Label making the repeated pieces, and keeps the animators, rings and texts it needs later in
 * locals. TurnTimer is made early for the seat panels and gets its rings after the seat loop;
 * TableRoutines comes last and takes the rest. The build must finish before the first frame,
 * because the components' Start and Update read these references.
 */
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>
/// A tree shaped like the game table: the board's 76 squares (each with stacking slots for pawns), four yards,
/// 16 pawns with animators, four seats with avatar, timer ring, name and score, the dice, the HUD buttons, an
/// emoji bar laid out by a horizontal layout and a hidden chat window.
/// </summary>
internal static class GameTableScene
{
    /// <summary>
    /// The layout is written for four seats: the corner formulas in Build give four places, and
    /// Direction sends every seat past 2 the same way. SeatColours is indexed by seat and needs a
    /// colour for each.
    /// </summary>
    public const int Seats = 4;
    public const int PawnsPerSeat = 4;
    public const int TrackSquares = 52;
    public const int LaneSquares = 6;
    public const int SlotsPerSquare = 3;
    public const int ChatRows = 8;

    private static readonly string[] SeatColours = ["red", "green", "yellow", "blue"];

    public static void Build(World world)
    {
        var table = world.CreateNode("Table");
        table.Size = new Vector2(1280f, 720f);
        Picture(table.AddChild("Background"), "table/felt", new Vector2(1280f, 720f));

        var board = table.AddChild("Board");
        Picture(board, "board/frame", new Vector2(600f, 600f));
        var track = board.AddChild("Track");
        for (var i = 0; i < TrackSquares; i++)
        {
            // The squares stand on a circle of radius 260, so square 13 is a quarter turn on, at
            // (0, 260). The remainder test makes 8, 21, 34 and 47 the safe ones, one in each
            // quarter.
            var angle = i * MathF.Tau / TrackSquares;
            Square(track, $"Square/{i}", new Vector2(260f * MathF.Cos(angle), 260f * MathF.Sin(angle)), i % 13 == 8 ? "square/safe" : "square/plain");
        }
        for (var s = 0; s < Seats; s++)
        {
            var lane = board.AddChild($"Lane/{SeatColours[s]}");
            var dir = Direction(s);
            // Steps of 36, the width of a square, lead inwards without gaps: seat 0's lane runs
            // from x = -220 to x = -40.
            for (var i = 0; i < LaneSquares; i++)
                Square(lane, $"Lane/{SeatColours[s]}/{i}", dir * (220f - i * 36f), $"square/{SeatColours[s]}");
            var yard = board.AddChild($"Yard/{SeatColours[s]}");
            Picture(yard, $"yard/{SeatColours[s]}", new Vector2(160f, 160f));
            // Odd or even picks the side and the half picks the row: seats 0 to 3 get (-200,
            // -200), (200, -200), (-200, 200) and (200, 200). The pawns and seat panels below
            // follow the same rule.
            yard.LocalPosition = new Vector2(s % 2 == 0 ? -200f : 200f, s < 2 ? -200f : 200f);
            for (var i = 0; i < PawnsPerSeat; i++)
            {
                var slot = yard.AddChild($"YardSlot/{i}");
                slot.LocalPosition = new Vector2(i % 2 == 0 ? -36f : 36f, i < 2 ? -36f : 36f);
            }
        }
        var centre = board.AddChild("Centre");
        Picture(centre, "board/home", new Vector2(108f, 108f));

        // Made before the seats because each SeatGlow is given it in the seat loop.
        var timer = table.AddComponent<TurnTimer>();
        var pawnLayer = board.AddChild("Pawns");
        var animators = new Animator[Seats][];
        for (var s = 0; s < Seats; s++)
        {
            animators[s] = new Animator[PawnsPerSeat];
            for (var i = 0; i < PawnsPerSeat; i++)
            {
                var pawn = pawnLayer.AddChild($"Pawn/{SeatColours[s]}/{i}");
                Picture(pawn, $"pawn/{SeatColours[s]}", new Vector2(40f, 52f));
                // A seat's four pawns all start at the yard's centre, not in its slots. PawnDrift
                // takes this position as its home in Start, so it has to be set by then.
                pawn.LocalPosition = new Vector2(s % 2 == 0 ? -200f : 200f, s < 2 ? -200f : 200f);
                // Kept by seat and pawn, since TableRoutines picks a whole seat's row and plays
                // the clip on it by name.
                animators[s][i] = pawn.AddComponent<Animator>().Add(ProceduralAnimations.Pulse());
                // Half the pawns are out on the track and walk.
                if (i < 2)
                {
                    var drift = pawn.AddComponent<PawnDrift>();
                    drift.Reach = Direction(s) * 36f;
                    // Periods run from 1.0 for seat 0's first pawn to 2.3 for seat 3's second, no
                    // two alike, so the walkers do not stay in step.
                    drift.Period = 1f + 0.1f * (s * PawnsPerSeat + i);
                }
            }
        }

        var rings = new Image[Seats];
        var seconds = new Text[Seats];
        var seats = table.AddChild("Seats");
        for (var s = 0; s < Seats; s++)
        {
            var seat = seats.AddChild($"Seat/{s}");
            seat.LocalPosition = new Vector2(s % 2 == 0 ? -480f : 480f, s < 2 ? -240f : 240f);
            Picture(seat, "panel/seat", new Vector2(200f, 120f));
            // Added after Picture because SeatGlow looks up the node's Image in Awake, and its
            // Update does nothing without one.
            var glow = seat.AddComponent<SeatGlow>();
            glow.Timer = timer;
            glow.Seat = s;
            Picture(seat.AddChild("Avatar"), $"avatar/{s + 1}", new Vector2(72f, 72f));
            var ring = seat.AddChild("Ring");
            rings[s] = Picture(ring, "ring", new Vector2(84f, 84f));
            rings[s].FillMethod = FillMethod.Radial360;
            seconds[s] = Label(ring.AddChild("Seconds"), "", 20f);
            Label(seat.AddChild("Name"), $"Player {s + 1}", 22f);
            var score = Label(seat.AddChild("Score"), "0", 18f);
            // ScoreTicker climbs from 0 by one a frame, so the seats reach their targets of 100,
            // 150, 200 and 250 at different frames.
            score.Node.AddComponent<ScoreTicker>().Target = 100 + 50 * s;
        }
        // Both arrays go in seat order and must be set before the first frame: TurnTimer.Seat
        // takes the turn modulo Rings.Length, which would divide by zero on the empty default.
        timer.Rings = rings;
        timer.SecondsTexts = seconds;

        var dice = table.AddChild("Dice");
        Picture(dice, "dice/blank", new Vector2(80f, 80f));
        dice.AddComponent<Button>();
        dice.AddComponent<DiceShake>();
        var face = Label(dice.AddChild("Face"), "1", 40f);

        var hud = table.AddChild("Hud");
        Text? badge = null;
        foreach (var name in (string[])["Menu", "Chat", "Emoji", "Sound"])
        {
            var button = hud.AddChild(name);
            Picture(button, $"icon/{name.ToLowerInvariant()}", new Vector2(56f, 56f));
            button.AddComponent<Button>();
            var caption = Label(button.AddChild("Label"), name, 14f);
            // The heartbeat of TableRoutines writes its count over this caption, so the Chat label
            // serves as the badge.
            if (name == "Chat") badge = caption;
        }
        var ping = Label(hud.AddChild("Ping"), "40", 14f);

        var emojiBar = table.AddChild("EmojiBar");
        emojiBar.Size = new Vector2(420f, 64f);
        emojiBar.AddComponent<HorizontalLayout>().Spacing = 8f;
        // Six icons of 56 with five gaps of 8 take 376 of the bar's 420. They get no position
        // here, as the layout places them.
        for (var i = 0; i < 6; i++)
        {
            var emoji = emojiBar.AddChild($"Emoji/{i}");
            Picture(emoji, $"emoji/{i}", new Vector2(56f, 56f));
            emoji.AddComponent<Button>();
        }

        BuildChat(table);

        // Start pulses seat 0's pawns and starts the routines that use these references, so all
        // six must be assigned before it runs. FrameStepBenchmark checks afterwards that the
        // routines and the one repeating call are alive.
        var routines = table.AddComponent<TableRoutines>();
        routines.Timer = timer;
        routines.Spinner = centre;
        routines.DiceFace = face;
        routines.Ping = ping;
        routines.Badge = badge;
        routines.Pawns = animators;
    }

    private static void BuildChat(Node table)
    {
        var chat = table.AddChild("Chat");
        // The window stays hidden throughout, yet its nodes and components still count in
        // TreeCensus.
        chat.SetActive(false);
        Picture(chat, "panel/chat", new Vector2(360f, 480f));
        Label(chat.AddChild("Title"), "Chat", 22f);
        var close = chat.AddChild("Close");
        Picture(close, "icon/close", new Vector2(40f, 40f));
        close.AddComponent<Button>();
        var viewport = chat.AddChild("Messages");
        viewport.Size = new Vector2(340f, 360f);
        var scroll = viewport.AddComponent<ScrollList>();
        var content = viewport.AddChild("Content");
        content.Size = new Vector2(340f, 0f);
        var rows = content.AddComponent<VerticalLayout>();
        rows.FitContent = true;
        rows.Spacing = 4f;
        scroll.Content = content;
        // Eight rows of 48 with seven gaps of 4 come to 412, more than the viewport's 360, so the
        // list is long enough to scroll.
        for (var i = 0; i < ChatRows; i++)
        {
            var row = content.AddChild($"Message/{i}");
            row.Size = new Vector2(340f, 48f);
            Label(row.AddChild("Sender"), $"Player {i % Seats + 1}", 14f);
            Label(row.AddChild("Body"), "Good luck, have fun!", 16f);
        }
        var input = chat.AddChild("Input");
        Picture(input, "panel/input", new Vector2(260f, 44f));
        var field = input.AddComponent<InputField>();
        field.CharacterLimit = 80;
        field.TextComponent = Label(input.AddChild("Text"), "", 16f);
        field.Placeholder = Label(input.AddChild("Placeholder"), "Say something", 16f);
        var send = chat.AddChild("Send");
        Picture(send, "icon/send", new Vector2(44f, 44f));
        send.AddComponent<Button>();
    }

    private static void Square(Node parent, string name, Vector2 position, string sprite)
    {
        var square = parent.AddChild(name);
        square.LocalPosition = position;
        Picture(square, sprite, new Vector2(36f, 36f));
        // Slots are bare nodes without components, stepping from (-8, 6) through the centre to (8,
        // -6). Over 76 squares they add 228 nodes to the tree.
        for (var i = 0; i < SlotsPerSquare; i++)
        {
            var slot = square.AddChild($"Slot/{i}");
            slot.LocalPosition = new Vector2((i - 1) * 8f, (i - 1) * -6f);
        }
    }

    /// <summary>
    /// Sets the node's size too, so a caller wanting a different one must set it afterwards.
    /// </summary>
    private static Image Picture(Node node, string sprite, Vector2 size)
    {
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.Sprite = Sprite.Named(sprite);
        return image;
    }

    /// <summary>
    /// The box height follows the font size: 20 gives a height of 28. The width is fixed at 160.
    /// </summary>
    private static Text Label(Node node, string content, float fontSize)
    {
        node.Size = new Vector2(160f, fontSize * 1.4f);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return text;
    }

    private static Vector2 Direction(int seat) => seat switch
    {
        0 => new Vector2(-1f, 0f),
        1 => new Vector2(0f, -1f),
        2 => new Vector2(1f, 0f),
        _ => new Vector2(0f, 1f),
    };
}
