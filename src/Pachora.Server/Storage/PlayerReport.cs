namespace Pachora.Server.Storage;

/// <summary>A player's report of another, for the operators to read.</summary>
public sealed class PlayerReport
{
    public long Id { get; set; }

    public required string ReporterId { get; set; }

    public required string ReportedId { get; set; }

    public required string Reason { get; set; }

    public DateTime CreatedAt { get; set; }
}
