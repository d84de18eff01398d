namespace Pachora.Protocol;

/// <summary>Join an open, visible room whose properties hold every expected value; a max-players of 0 takes any.</summary>
public sealed record JoinRandomRoom(
    IReadOnlyDictionary<string, object?> ExpectedProperties,
    int ExpectedMaxPlayers,
    IReadOnlyDictionary<string, object?> PlayerProperties) : ClientMessage;
