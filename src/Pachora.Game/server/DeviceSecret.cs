using System.Security.Cryptography;
using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Game.Server;

/// <summary>
/// The installation's own secret, made once and kept in the secret store. The device identifier names a guest
/// account, but anyone may know it; the automatic login proves the device with this instead.
/// </summary>
public static class DeviceSecret
{
    public const string Key = "deviceSecret";

    /// <summary>The secret of this installation, made now if it has none.</summary>
    public static string For(World world)
    {
        var store = SecureStorages.For(world);
        if (store.Get(Key) is { Length: 64 } known && known.All(char.IsAsciiHexDigit)) return known;
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        store.Set(Key, secret);
        return secret;
    }
}
