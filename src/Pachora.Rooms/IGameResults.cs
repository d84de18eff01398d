namespace Pachora.Rooms;

/// <summary>The trusted way a room hands a paid game's result to the game server, which pays on it.</summary>
public interface IGameResults
{
    /// <summary>True when the game server took the report (a repeat of a report it already has is taken too).</summary>
    Task<bool> ReportAsync(GameReport report, CancellationToken cancellation);
}
