/*
 * Stores announcements through the write gate and serves them as JSON, reading straight from the
 * database on each request without the gate.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Api;
using Pachora.Server.Storage;

namespace Pachora.Server.Wallet;

/// <summary>The operator's announcements, newest first.</summary>
public sealed class AnnouncementService(ServerDb db, WriteGate gate, TimeProvider time)
{
    public async Task<IResult> ListAsync()
    {
        // Newest is judged by Id, not by CreatedAt, and rows past the first 200 are left out of
        // the reply.
        var rows = await db.Announcements.AsNoTracking().OrderByDescending(a => a.Id).Take(200).ToListAsync();
        var reply = rows.Select(a => new AnnouncementDatabase
        {
            Subject = a.Subject,
            Message = a.Message,
            Type = a.Type,
            Date = a.CreatedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        }).ToArray();
        return TypedResults.Json(reply, ApiJson.Default.AnnouncementDatabaseArray);
    }

    public async Task<long> AddAsync(string subject, string message, string type)
    {
        var row = new Announcement { Subject = subject, Message = message, Type = type, CreatedAt = time.GetUtcNow().UtcDateTime };
        db.Announcements.Add(row);
        // The gate is held for the save alone and released even when it throws.
        using (await gate.EnterAsync())
            await db.SaveChangesAsync();
        // Read after the save, which fills in the generated Id.
        return row.Id;
    }
}
