using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.Session;

/// <summary>
/// A few seconds of confetti falling over the end-of-game window for a win: small pieces in the seats' colours, each
/// with its own drift and spin, fading out at the end. Its node covers the canvas; the pieces start above its top.
/// </summary>
public sealed class WinCelebration : Component
{
    public const float Duration = 3.2f;
    public const int PieceCount = 56;

    private const float FadeTime = 0.7f;
    private const float Gravity = 140f;

    private static readonly Color[] Colours =
        [Color.FromHex("#E53935"), Color.FromHex("#43A047"), Color.FromHex("#FDD835"), Color.FromHex("#1E88E5"), Color.FromHex("#FFC107"), Color.White];

    private readonly List<(Node Node, Image Image, Vector2 Velocity, float Spin)> pieces = [];
    private float age = -1f;

    /// <summary>The confetti is falling.</summary>
    public bool Playing => age >= 0f;

    /// <summary>How many pieces are in the air.</summary>
    public int PiecesShown => pieces.Count;

    public void Play()
    {
        Clear();
        var random = World.Random;
        var half = Node.Size / 2f;
        for (var i = 0; i < PieceCount; i++)
        {
            var node = Node.AddChild("Confetti");
            node.Size = new Vector2(random.Range(8, 13), random.Range(12, 20));
            node.LocalPosition = new Vector2(random.Range(-(int)half.X + 180, (int)half.X - 180), -half.Y - random.Range(10, 260));
            node.LocalRotation = random.Range(0, 360);
            var image = node.AddComponent<Image>();
            image.Color = Colours[random.Range(0, Colours.Length)];
            image.CornerRadius = 2f;
            image.RaycastTarget = false;
            pieces.Add((node, image, new Vector2(random.Range(-50, 51), random.Range(120, 240)), random.Range(-260, 261)));
        }
        age = 0f;
    }

    protected override void Update()
    {
        if (age < 0f) return;
        var dt = Time.DeltaTime;
        age += dt;
        if (age >= Duration)
        {
            Clear();
            return;
        }
        var alpha = age > Duration - FadeTime ? (Duration - age) / FadeTime : 1f;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            p.Velocity += new Vector2(MathF.Sin((age + i) * 3f) * 40f * dt, Gravity * dt);
            p.Node.LocalPosition += p.Velocity * dt;
            p.Node.LocalRotation += p.Spin * dt;
            p.Image.Color = p.Image.Color.WithAlpha(alpha);
            pieces[i] = p;
        }
    }

    protected override void OnDisable() => Clear();

    private void Clear()
    {
        foreach (var p in pieces) p.Node.Destroy();
        pieces.Clear();
        age = -1f;
    }
}
