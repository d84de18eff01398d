using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pachora.Server.Accounts;

/// <summary>Random tokens and ids, and the hashes under which high-entropy secrets are stored.</summary>
public static class Secrets
{
    /// <summary>A token of 256 random bits, URL-safe.</summary>
    public static string NewToken() => Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// An id of 24 hexadecimal digits: the time in milliseconds (48 bits), then 48 random bits. Ids made one after
    /// another sort together, so the indexes that hold them (and keys built from them) grow at their end instead of
    /// dirtying a page at random for every row.
    /// </summary>
    public static string NewId() => NewId(DateTimeOffset.UtcNow);

    /// <summary>An id of the given time; see <see cref="NewId()"/>.</summary>
    public static string NewId(DateTimeOffset at)
    {
        Span<byte> bytes = stackalloc byte[12];
        BinaryPrimitives.WriteInt64BigEndian(bytes[..8], at.ToUnixTimeMilliseconds() << 16);
        RandomNumberGenerator.Fill(bytes[6..]);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>SHA-256 in hex: enough for secrets with 128 bits or more of randomness, which no dictionary holds.</summary>
    public static string HashSecret(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A uniformly drawn number of the given count of decimal digits.</summary>
    public static string NewDigits(int count)
    {
        var chars = new char[count];
        for (var i = 0; i < count; i++)
            chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }

    /// <summary>A referral code of 8 letters and digits without look-alikes.</summary>
    public static string NewReferralCode() => RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 8);

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
