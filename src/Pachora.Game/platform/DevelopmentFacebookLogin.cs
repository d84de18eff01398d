using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Platform;

/// <summary>
/// Stands in for Facebook where the game has no Facebook application: one user per installation, named after the
/// computer's user, with a plain picture, and a token from the development game server (which hands them out to
/// callers on its own machine only, when it is set to). Any other server refuses, and the login fails.
/// </summary>
public sealed class DevelopmentFacebookLogin(World world) : IFacebookLogin
{
    public const string Endpoint = "devFacebookToken";
    public const string UserKey = "devFacebookUser";

    public async Task<FacebookProfile?> LogInAsync()
    {
        // Kept with the device's secrets, which a logout leaves: the same stand-in user signs up again after one.
        var store = SecureStorages.For(world);
        var id = store.Get(UserKey) ?? "";
        if (id.Length == 0)
        {
            id = "fb-dev-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
            store.Set(UserKey, id);
        }
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = id }, Endpoint);
        try
        {
            if (!ServerReply.Map(reply).TryGetValue("accessToken", out var token) || token.ValueKind != System.Text.Json.JsonValueKind.String)
                throw new InvalidOperationException("The game server gives no development Facebook tokens.");
            var name = Environment.UserName is { Length: > 0 } user ? char.ToUpperInvariant(user[0]) + user[1..] : "Facebook player";
            if (name.Length > 24) name = name[..24];
            return new FacebookProfile(id, name, Picture(), token.GetString()!);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidOperationException("The game server gave no development Facebook token.", e);
        }
    }

    // A blue disc with a white figure, as a profile picture of 92 pixels.
    private static byte[] Picture()
    {
        const int side = 92;
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = (y * side + x) * 4;
                var head = (x - 46) * (x - 46) + (y - 36) * (y - 36) < 16 * 16;
                var body = (x - 46) * (x - 46) + (y - 92) * (y - 92) < 34 * 34;
                var white = head || body;
                rgba[i] = white ? (byte)255 : (byte)0x18;
                rgba[i + 1] = white ? (byte)255 : (byte)0x77;
                rgba[i + 2] = white ? (byte)255 : (byte)0xF2;
                rgba[i + 3] = 255;
            }
        }
        return ImageCodec.EncodePng(new ImageData(side, side, rgba));
    }
}
