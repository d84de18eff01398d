namespace Pachora.Server.Tournaments;

/// <summary>How a join ended.</summary>
internal enum JoinOutcome
{
    Joined,
    AlreadyJoined,
    NotFound,
    Full,
    Poor,
    WrongFee,
    /// <summary>A break or a self-exclusion holds paid games.</summary>
    Paused,
}
