using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;

namespace Pachora.Server.Accounts;

/// <summary>Six-digit codes by SMS: valid 10 minutes, 5 tries, used once; only a keyed hash is stored.</summary>
public sealed class OneTimeCodeService(ServerDb db, WriteGate gate, ISmsSender sms, CodeHasher hasher, TimeProvider time)
{
    public const int MaxTries = 5;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public async Task SendAsync(string mobile)
    {
        var code = Secrets.NewDigits(6);
        var salt = Secrets.NewToken()[..16];
        var now = time.GetUtcNow().UtcDateTime;
        db.OneTimeCodes.Add(new OneTimeCode
        {
            Mobile = mobile,
            Salt = salt,
            CodeHash = hasher.Hash(salt, mobile, code),
            CreatedAt = now,
            ExpiresAt = now + Lifetime,
        });
        using (await gate.EnterAsync())
            await db.SaveChangesAsync();
        db.ChangeTracker.Clear();
        await sms.SendCodeAsync(mobile, code);
    }

    /// <summary>Uses up the newest code of the number when <paramref name="code"/> is it; every check counts as a try.</summary>
    public async Task<bool> VerifyAsync(string mobile, string code)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var latest = await db.OneTimeCodes.AsNoTracking()
            .Where(o => o.Mobile == mobile && o.UsedAt == null && o.ExpiresAt > now && o.Attempts < MaxTries)
            .OrderByDescending(o => o.Id)
            .FirstOrDefaultAsync();
        if (latest is null)
            return false;
        var counted = await db.ExecuteAsync(gate,
            $"UPDATE \"OneTimeCodes\" SET \"Attempts\" = \"Attempts\" + 1 WHERE \"Id\" = {latest.Id} AND \"Attempts\" < {MaxTries} AND \"UsedAt\" IS NULL");
        if (counted == 0 || !string.Equals(hasher.Hash(latest.Salt, mobile, code), latest.CodeHash, StringComparison.Ordinal))
            return false;
        // Only one of two racing checks of the same code gets it.
        return await db.ExecuteAsync(gate,
            $"UPDATE \"OneTimeCodes\" SET \"UsedAt\" = {now} WHERE \"Id\" = {latest.Id} AND \"UsedAt\" IS NULL") == 1;
    }
}
