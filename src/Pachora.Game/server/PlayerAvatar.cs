using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Server;

/// <summary>Sets the logged-in player's avatar from the record: a built-in one by index, or a Facebook picture.</summary>
public static class PlayerAvatar
{
    /// <summary>
    /// The avatar text is a Base64 PNG or JPEG (a Facebook picture or one the player chose), or the decimal index of
    /// a built-in avatar. An index the list does not have, or a picture that does not decode, gives avatar 0: the
    /// server has accepted the login and the record is written, so the login goes on.
    /// </summary>
    public static void Apply(World world, string avatarText, bool picture)
    {
        var gm = GameManager.Instance;
        // Any account may keep a picture of its own: a text that is no number is one.
        if (picture || (avatarText.Length > 8 && !avatarText.All(char.IsAsciiDigit)))
        {
            try
            {
                gm.avatarMy = Sprite.Decode(Convert.FromBase64String(avatarText));
                return;
            }
            catch (Exception e) when (e is FormatException or InvalidImageException)
            {
                world.Log.Warning($"The profile picture could not be read ({e.GetType().Name}); the first avatar is shown.");
            }
            gm.avatarMy = BuiltIn(world, 0);
            return;
        }
        gm.avatarMy = BuiltIn(world, int.TryParse(avatarText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) ? index : -1);
    }

    /// <summary>The built-in avatar <paramref name="index"/>, or avatar 0 when the list has no such entry.</summary>
    public static Sprite BuiltIn(World world, int index)
    {
        var avatars = StaticGameVariablesController.GetOrCreate(world).avatars;
        if (index >= 0 && index < avatars.Length) return avatars[index];
        world.Log.Warning($"Avatar {index} is not one of the {avatars.Length} built-in avatars; the first is shown.");
        return avatars[0];
    }
}
