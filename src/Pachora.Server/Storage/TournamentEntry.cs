namespace Pachora.Server.Storage;

/// <summary>One player's paid seat in a tournament; at most one per player and tournament.</summary>
public sealed class TournamentEntry
{
    public long Id { get; set; }

    public required string TournamentId { get; set; }

    public required string AccountId { get; set; }

    public string? Mode { get; set; }

    public string? Type { get; set; }

    public DateTime CreatedAt { get; set; }
}
