using System.Security.Cryptography;
using System.Text;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Hashes one-time codes with HMAC-SHA256 under a key kept in a file of the data folder, outside the database: six
/// digits are a million guesses, so a copy of the database alone must not let anyone test them.
/// </summary>
public sealed class CodeHasher(string dataFolder)
{
    public const string KeyFileName = "one-time-codes.key";

    private readonly byte[] _key = PrivateFile.ReadOrCreateKey(Path.Combine(dataFolder, KeyFileName));

    public string Hash(string salt, string mobile, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(salt + "\n" + mobile + "\n" + code)));
}
