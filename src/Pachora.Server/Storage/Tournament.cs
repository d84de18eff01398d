namespace Pachora.Server.Storage;

/// <summary>A paid room: its fee, its players' escrow and its result.</summary>
public sealed class Tournament
{
    public required string Id { get; set; }

    public required string RoomId { get; set; }

    /// <summary>The room's name while this is the room's open tournament, else null: unique, so a room has one.</summary>
    public string? OpenRoomId { get; set; }

    public required string Mode { get; set; }

    public required string Type { get; set; }

    public int NoOfPlayers { get; set; }

    public int EntryFee { get; set; }

    /// <summary>Entry fee times seats, recomputed by the server.</summary>
    public int Pot { get; set; }

    /// <summary>The commission in percent when the tournament was created.</summary>
    public int Commission { get; set; }

    public int Joined { get; set; }

    /// <summary>Coins held for this tournament: the fees in, the prize and commission out.</summary>
    public int Escrow { get; set; }

    /// <summary>"open" or "over".</summary>
    public required string Status { get; set; }

    public required string CreatedBy { get; set; }

    public string? WinnerId { get; set; }

    public int Prize { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime? ClosedAt { get; set; }
}
