using Pachora.Engine;

namespace Pachora.Game.Core;

/// <summary>
/// The built-in avatar and emoji pictures, kept across scenes. Other screens find it by the name of its node,
/// <see cref="NodeName"/>.
/// </summary>
public sealed class StaticGameVariablesController : Component
{
    public const string NodeName = "StaticGameVariablesContainer";

    public const int AvatarCount = 12;

    private const int EmojiPerPack = 12;
    private const int PacksCount = 6;

    /// <summary>The built-in avatars; a player's avatar index selects one.</summary>
    public Sprite[] avatars = Pictures("avatar", AvatarCount);

    /// <summary>All emoji, pack after pack, <see cref="emojiPerPack"/> per pack.</summary>
    public Sprite[] emoji = Pictures("emoji", EmojiPerPack * PacksCount);

    public int emojiPerPack = EmojiPerPack;

    public int packsCount = PacksCount;

    /// <summary>The world's container, made as a root node named <see cref="NodeName"/> when there is none yet.</summary>
    public static StaticGameVariablesController GetOrCreate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A scene that makes it may be loaded again (after a logout); the surviving one stays the only one.
        return world.FindComponent<StaticGameVariablesController>(includeInactive: true)
            ?? world.CreateNode(NodeName).AddComponent<StaticGameVariablesController>();
    }

    /// <summary>Destroys the node at once, unless it is gone already.</summary>
    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }

    // On creation rather than on the first frame, so that a scene change asked for before that frame keeps it too.
    protected override void Awake() => Node.SurviveSceneLoads();

    private static Sprite[] Pictures(string kind, int count)
    {
        var sprites = new Sprite[count];
        for (var i = 0; i < count; i++) sprites[i] = Sprite.Named($"{kind}/{i}");
        return sprites;
    }
}
