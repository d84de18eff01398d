using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pachora.Server.Hosting;

namespace Pachora.Server.Wallet;

/// <summary>
/// The tickets of rewarded videos: "{account}.{issued ticks}.{nonce}.{signature}", signed with a key kept in the
/// data folder, so that the server alone makes them and needs to store none until one is credited.
/// </summary>
public sealed class AdTickets
{
    public const string KeyFileName = "ad-tickets.key";

    private readonly byte[] _key;

    public AdTickets(string dataFolder) => _key = PrivateFile.ReadOrCreateKey(Path.Combine(dataFolder, KeyFileName));

    public string Issue(string accountId, DateTime issuedAt)
    {
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var body = accountId + "." + issuedAt.Ticks.ToString(CultureInfo.InvariantCulture) + "." + nonce;
        return body + "." + Sign(body);
    }

    /// <summary>The ticket's issue time and nonce when the server made it for <paramref name="accountId"/>; else null.</summary>
    public (DateTime IssuedAt, string Nonce)? Read(string? ticket, string accountId)
    {
        if (ticket is not { Length: > 0 and <= 200 }) return null;
        var parts = ticket.Split('.');
        if (parts.Length != 4 || parts[0] != accountId) return null;
        var body = parts[0] + "." + parts[1] + "." + parts[2];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(body)), Encoding.ASCII.GetBytes(parts[3]))) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return null;
        return (new DateTime(ticks, DateTimeKind.Utc), parts[2]);
    }

    private string Sign(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body)));
}
