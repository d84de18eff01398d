using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>A fading dot left on a square a moving pawn has just passed; it hides itself, ready to be used again.</summary>
public sealed class TrailEffect : Component
{
    public const float Lifetime = 0.45f;

    private float age;
    private Image? image;

    protected override void Awake() => image = Node.GetComponent<Image>();

    protected override void OnEnable()
    {
        age = 0f;
        if (image != null) image.Color = image.Color.WithAlpha((byte)255);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= Lifetime)
        {
            Node.SetActive(false);
            return;
        }
        if (image != null) image.Color = image.Color.WithAlpha(1f - age / Lifetime);
    }
}
