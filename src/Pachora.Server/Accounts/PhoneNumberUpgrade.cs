using Microsoft.EntityFrameworkCore;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Server.Accounts;

/// <summary>
/// Rewrites the phone numbers that older builds stored as they were typed into E.164, once. Where two accounts
/// hold spellings of one number, the number goes to the account that already has it in E.164, else to the older
/// one; the other keeps what it had, and still logs in by its device, its old spelling and its password.
/// </summary>
public static class PhoneNumberUpgrade
{
    public const string Name = "phone-numbers-e164";

    public static async Task RunAsync(ServerDb db, WriteGate gate, Phones phones, TimeProvider time, ILogger log)
    {
        if (await db.Upgrades.AsNoTracking().AnyAsync(u => u.Name == Name))
            return;
        await db.InTransactionAsync(gate, async d =>
        {
            var accounts = await d.Accounts.AsNoTracking().Where(a => a.LoggedType == "phone")
                .OrderBy(a => a.CreatedAt).ThenBy(a => a.Id).Select(a => new { a.Id, a.Mobile }).ToListAsync();
            var owners = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var a in accounts.Where(a => phones.ToE164(a.Mobile) == a.Mobile))
                owners[a.Mobile] = a.Id;
            foreach (var a in accounts)
            {
                if (phones.ToE164(a.Mobile) is not { } e164 || e164 == a.Mobile)
                    continue;
                if (owners.TryGetValue(e164, out var owner))
                {
                    ServerLog.PhoneKept(log, a.Id, owner);
                    continue;
                }
                await d.RunAsync($"UPDATE \"Accounts\" SET \"Mobile\" = {e164} WHERE \"Id\" = {a.Id}");
                owners[e164] = a.Id;
            }
            d.Upgrades.Add(new Upgrade { Name = Name, DoneAt = time.GetUtcNow().UtcDateTime });
            await d.SaveChangesAsync();
            return (true, 0);
        });
    }
}
