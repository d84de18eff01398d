namespace Pachora.Server.Storage;

/// <summary>A one-time rewrite of stored data that a schema change alone cannot make, recorded once it is done.</summary>
public sealed class Upgrade
{
    public required string Name { get; set; }

    public DateTime DoneAt { get; set; }
}
