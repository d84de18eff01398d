using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pachora.Server.Accounts;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 password hashes, stored as "pbkdf2-sha512$iterations$salt$hash".
/// Hashes of a weaker setting still verify and are reported for upgrade.
/// </summary>
public static class PasswordHasher
{
    /// <summary>OWASP's figure for PBKDF2-HMAC-SHA512.</summary>
    public const int Iterations = 210_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 64;

    public static string Hash(string password) => Hash(password, HashAlgorithmName.SHA512, Iterations);

    /// <summary>Hashes with any setting; kept for accounts made by older builds and for tests of the upgrade.</summary>
    public static string Hash(string password, HashAlgorithmName algorithm, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, algorithm, HashBytes);
        return string.Join('$', "pbkdf2-" + algorithm.Name!.ToLowerInvariant(), iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password; <paramref name="needsUpgrade"/> tells that the stored hash is weaker than today's.</summary>
    public static bool Verify(string password, string stored, out bool needsUpgrade)
    {
        needsUpgrade = false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        HashAlgorithmName algorithm;
        switch (parts[0])
        {
            case "pbkdf2-sha512": algorithm = HashAlgorithmName.SHA512; break;
            case "pbkdf2-sha256": algorithm = HashAlgorithmName.SHA256; break;
            case "pbkdf2-sha1": algorithm = HashAlgorithmName.SHA1; break;
            default: return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, algorithm, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            return false;
        needsUpgrade = algorithm != HashAlgorithmName.SHA512 || iterations < Iterations || expected.Length < HashBytes;
        return true;
    }
}
