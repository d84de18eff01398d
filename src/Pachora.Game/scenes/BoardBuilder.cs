using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Board;

namespace Pachora.Game.Scenes;

/// <summary>
/// Builds the board of the game scene: the picture, the 76 squares, the 16 pawns on their paths, the trail layer,
/// the corner highlights and home locks, and the board controller on "GameSpecific". Board units are canvas units.
/// </summary>
public static class BoardBuilder
{
    public static readonly Vector2 BoardCentre = new(640f, 360f);

    public const float PawnSize = 34f;
    public const float DiceSize = 64f;

    /// <summary>
    /// The pawn colour sprites in the order the turn manager indexes them: slot i of a game whose player chose
    /// colour k gets entry (i - k) mod 4. Entry j holds colour (-j) mod 4 (Blue, Yellow, Green, Red), so the chosen
    /// colour always lands on slot 0, the local player's corner, and the board picture, painted at rest with these
    /// colours clockwise from the bottom-left and turned a quarter clockwise per step of k, matches the pawns.
    /// The names' last part ("01" blue, "02" red, "03" green, "04" yellow) picks the trail colour.
    /// </summary>
    public static Sprite[] PawnColorSprites() =>
        [Sprite.Named("pawn/01"), Sprite.Named("pawn/04"), Sprite.Named("pawn/03"), Sprite.Named("pawn/02")];

    public static BoardParts Build(World world, Node canvas)
    {
        var root = canvas.AddChild("BoardRoot");
        root.LocalPosition = BoardCentre;
        root.Size = new Vector2(BoardGeometry.BoardSize);

        var picture = root.AddChild("ludoBoard");
        picture.Size = new Vector2(BoardGeometry.BoardSize);
        AddImage(picture, "board/classic");

        var highlights = new Node[BoardGeometry.Slots];
        var corners = root.AddChild("CornerHighlights");
        for (var s = 0; s < BoardGeometry.Slots; s++)
        {
            var h = corners.AddChild($"CornerHighlight{s}");
            h.LocalPosition = BoardGeometry.YardCentre(s);
            h.Size = new Vector2(6 * BoardGeometry.CellSize);
            AddImage(h, "board/corner-glow");
            h.SetActive(false);
            highlights[s] = h;
        }

        var squaresNode = root.AddChild("Squares");
        var squares = new LudoPathObjectController[BoardGeometry.SquareCount];
        for (var i = 0; i < BoardGeometry.SquareCount; i++)
        {
            var n = squaresNode.AddChild($"Square{i:00}");
            n.LocalPosition = BoardGeometry.SquarePosition(i);
            n.Size = new Vector2(BoardGeometry.CellSize);
            AddImage(n, "board/marker");
            var square = n.AddComponent<LudoPathObjectController>();
            square.isProtectedPlace = BoardGeometry.IsSafe(i);
            squares[i] = square;
        }

        var locks = new Node[BoardGeometry.Slots];
        var locksNode = root.AddChild("HomeLocks");
        for (var s = 0; s < BoardGeometry.Slots; s++)
        {
            var path = BoardGeometry.Path(s);
            var l = locksNode.AddChild($"HomeLock{s}");
            l.LocalPosition = BoardGeometry.SquarePosition(path[BoardGeometry.PathLength - 4]);
            l.Size = new Vector2(30f);
            AddImage(l, "icon/lock");
            // The capture-before-home rule is off in every game, so the locks start hidden.
            l.SetActive(false);
            locks[s] = l;
        }

        var foreground = root.AddChild("ForgroundCanvas");

        var sounds = root.AddChild("PawnSounds");
        // Four hop sources taken in turn, so quick hops overlap instead of cutting each other off.
        var hops = Enumerable.Range(0, 4).Select(_ => SessionSounds.AddSource(sounds, SessionSounds.Hop())).ToArray();
        var inHome = SessionSounds.AddSource(sounds, SessionSounds.InHome());
        var killed = SessionSounds.AddSource(sounds, SessionSounds.Killed());
        var mario = SessionSounds.AddSource(sounds, SessionSounds.Capture());

        var layer = root.AddChild("PawnsLayer");
        var pawns = new Node[BoardGeometry.Slots][];
        var colorImages = new Image[BoardGeometry.Slots][];
        var colours = PawnColorSprites();
        for (var s = 0; s < BoardGeometry.Slots; s++)
        {
            pawns[s] = new Node[4];
            colorImages[s] = new Image[4];
            var path = BoardGeometry.Path(s).Select(i => squares[i]).ToArray();
            for (var p = 0; p < 4; p++)
            {
                var n = layer.AddChild($"Pawn{s}{p}");
                n.LocalPosition = BoardGeometry.YardSpot(s, p);
                n.Size = new Vector2(PawnSize);

                var ring = n.AddChild("highlight");
                ring.Size = new Vector2(PawnSize + 14f);
                AddImage(ring, "pawn/ring");
                ring.AddComponent<Animator>().Add(ProceduralAnimations.Pulse("Pulse", 0.8f, 1.25f));
                ring.AddComponent<AnimatorAutoPlay>().State = "Pulse";
                ring.SetActive(false);

                var top = n.AddChild("pawnTop");
                top.Size = new Vector2(PawnSize);
                var topImage = AddImage(top, colours[s].Name!);
                colorImages[s][p] = topImage;

                var joint = n.AddChild("pawnTopMultiple");
                joint.Size = new Vector2(16f);
                joint.LocalPosition = new Vector2(0f, -PawnSize / 2f);
                AddImage(joint, "pawn/joint");
                joint.SetActive(false);

                var button = n.AddComponent<Button>();
                var pawn = n.AddComponent<LudoPawnController>();
                pawn.index = p;
                pawn.slot = s;
                pawn.playerIndex = s;
                pawn.path = path;
                pawn.pawnTop = top;
                pawn.pawnTopMultiple = joint;
                pawn.highlight = ring;
                pawn.button = button;
                pawn.sound = hops;
                pawn.inHomeSound = inHome;
                pawn.killedPawnSound = killed;
                pawn.MarioSound = mario;
                button.OnClick.AddListener(pawn.MakeMove);
                pawns[s][p] = n;
            }
        }

        var specific = world.CreateNode("GameSpecific");
        var controller = specific.AddComponent<LudoGameController>();
        controller.Pawns1 = pawns[0];
        controller.Pawns2 = pawns[1];
        controller.Pawns3 = pawns[2];
        controller.Pawns4 = pawns[3];
        controller.gameBoard = picture;
        controller.BluePrefab = Sprite.Named("trail/01");
        controller.RedPrefab = Sprite.Named("trail/02");
        controller.GreenPrefab = Sprite.Named("trail/03");
        controller.YellowPrefab = Sprite.Named("trail/04");
        // Handed over here so that sixteen pawns do not each search the scene by name when they start.
        foreach (var seatPawns in pawns)
            foreach (var n in seatPawns)
                if (n.GetComponent<LudoPawnController>() is { } pawn)
                {
                    pawn.BoardParentobj = foreground;
                    pawn.ludoController = controller;
                }

        return new BoardParts
        {
            BoardRoot = root,
            LudoBoard = picture,
            GameSpecific = specific,
            Controller = controller,
            Squares = squares,
            Pawns = pawns,
            PawnColorImages = colorImages,
            HomeLocks = locks,
            CornerHighlights = highlights,
        };
    }

    public const string NoMoveText = "No move";

    /// <summary>Builds a seat's dice under <paramref name="parent"/> (the seat's avatar widget).</summary>
    public static GameDiceController MakeDice(Node parent, string name, int slot, BoardParts board, bool isMyDice)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(DiceSize);
        var body = AddImage(n, "dice/body");
        body.RaycastTarget = true;
        n.AddComponent<Button>();
        var dice = n.AddComponent<GameDiceController>();
        dice.isMyDice = isMyDice;
        dice.LudoController = board.GameSpecific;
        dice.highlightBoard = board.CornerHighlights[slot];
        for (var v = 1; v <= 6; v++) dice.diceValueSprites[v - 1] = Sprite.Named($"dice/{v}");

        var face = n.AddChild("Face");
        face.Size = new Vector2(DiceSize);
        AddImage(face, "dice/6");
        dice.diceValueObject = face;

        var anim = n.AddChild("Anim");
        anim.Size = new Vector2(DiceSize);
        AddImage(anim, "dice/1");
        anim.AddComponent<Animator>().Add(RollAnimation());
        anim.AddComponent<DiceController2>();
        anim.SetActive(false);
        dice.diceAnim = anim;

        var arrow = n.AddChild("Arrow");
        arrow.Size = new Vector2(28f, 22f);
        arrow.LocalPosition = new Vector2(0f, -DiceSize / 2f - 18f);
        AddImage(arrow, "arrow/down");
        arrow.AddComponent<Animator>().Add(ProceduralAnimations.Bob("Bob", 0.9f, 8f));
        arrow.AddComponent<AnimatorAutoPlay>().State = "Bob";
        arrow.AddComponent<ArrowAnim>();
        arrow.SetActive(false);
        dice.arrowObject = arrow;

        // Beside the dice rather than on it, so it stays bright when the dice fades for the next seat's turn.
        var noMove = parent.AddChild(name + "NoMove");
        noMove.Size = new Vector2(84f, 22f);
        var pill = noMove.AddComponent<Image>();
        pill.Color = new Color(38, 50, 56, 220);
        pill.CornerRadius = 11f;
        pill.RaycastTarget = false;
        var label = noMove.AddChild("Label");
        label.Size = noMove.Size;
        var text = label.AddComponent<Text>();
        text.Content = NoMoveText;
        text.FontSize = 14f;
        text.Bold = true;
        text.Color = Color.White;
        noMove.SetActive(false);
        dice.noMoveObject = noMove;
        return dice;
    }

    /// <summary>A tumble with a small bounce that flips through the faces; its length is the roll's wait.</summary>
    public static ProceduralAnimation RollAnimation() =>
        new(GameDiceController.RollAnimation, 0.6f, loop: false, static (node, t) =>
        {
            node.LocalRotation = 720f * t * (1f - t) * 2f;
            var bounce = 1f + 0.18f * MathF.Sin(t * MathF.PI * 3f) * (1f - t);
            node.LocalScale = new Vector3(bounce, bounce, 1f);
            if (node.GetComponent<Image>() is { } image) image.Sprite = RollFaces[(int)(t * 11f) % 6];
        });

    private static readonly Sprite[] RollFaces = [.. Enumerable.Range(1, 6).Select(v => Sprite.Named($"dice/{(v * 5) % 6 + 1}"))];

    private static Image AddImage(Node node, string sprite)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = Sprite.Named(sprite);
        image.RaycastTarget = false;
        return image;
    }
}
