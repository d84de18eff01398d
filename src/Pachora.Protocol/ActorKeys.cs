namespace Pachora.Protocol;

/// <summary>Player property keys that the room service sets itself; a client may not set them.</summary>
public static class ActorKeys
{
    /// <summary>The account the actor plays as, as the game server proved it: what the friends, block and report calls name.</summary>
    public const string AccountId = "accountId";
}
