using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Rooms;
using Pachora.Server.Rooms;

namespace Pachora.Server.Tests;

/// <summary>A room's report of a finished game, handed to the server as its room service would.</summary>
public static class RoomReports
{
    /// <summary>A report for the tournament's room: seats in order (null for a bot), places as seat indices.</summary>
    public static async Task<GameReport> ForAsync(LiveServer server, string tournamentId, IReadOnlyList<Player?> seats, int[] places, ulong seed = 12345)
    {
        var t = await server.WithDbAsync(d => d.Tournaments.AsNoTracking().Where(x => x.Id == tournamentId).Select(x => new { x.RoomId, x.EntryFee }).FirstAsync());
        var bytes = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes, seed);
        return new GameReport(t.RoomId, t.EntryFee, "Classic",
            [.. seats.Select((p, i) => p is null ? new SeatReport("_BOT" + i, null, true) : new SeatReport((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), p.Id, false))],
            places, seed.ToString("x16", System.Globalization.CultureInfo.InvariantCulture), Convert.ToHexStringLower(SHA256.HashData(bytes)), ["roll 0 6", "move 0 1 6"]);
    }

    public static async Task<RoomResultOutcome> SettleAsync(LiveServer server, GameReport report)
    {
        await using var scope = server.Services.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<RoomResultService>().SettleAsync(report);
    }
}
