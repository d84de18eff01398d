using System.Security.Cryptography;
using System.Text;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Stands in for Facebook on a developer's machine: issues tokens "dev.{user id}.{signature}" signed with a
/// key kept in the data folder, and accepts only its own.
/// </summary>
public sealed class DevelopmentSignInProvider : ISignInProvider
{
    public const string KeyFileName = "facebook-dev.key";

    private readonly byte[] _key;

    public DevelopmentSignInProvider(string dataFolder) => _key = PrivateFile.ReadOrCreateKey(Path.Combine(dataFolder, KeyFileName));

    public string Issue(string userId) => "dev." + Convert.ToBase64String(Encoding.UTF8.GetBytes(userId)) + "." + Sign(userId);

    public Task<string?> VerifyAsync(string accessToken)
    {
        var parts = accessToken.Split('.');
        if (parts.Length != 3 || parts[0] != "dev")
            return Task.FromResult<string?>(null);
        string userId;
        try
        {
            userId = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1]));
        }
        catch (FormatException)
        {
            return Task.FromResult<string?>(null);
        }
        var valid = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(userId)), Encoding.ASCII.GetBytes(parts[2]));
        return Task.FromResult(valid ? userId : null);
    }

    private string Sign(string userId) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(userId)));
}
