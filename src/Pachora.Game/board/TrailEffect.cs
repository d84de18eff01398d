using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>A fading dot left on a square a moving pawn has just passed; it removes itself.</summary>
public sealed class TrailEffect : Component
{
    public const float Lifetime = 0.45f;

    private float age;
    private Image? image;

    protected override void Awake() => image = Node.GetComponent<Image>();

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= Lifetime)
        {
            Node.Destroy();
            return;
        }
        if (image != null) image.Color = image.Color.WithAlpha(1f - age / Lifetime);
    }
}
