/*
 * Holds one stored announcement; subject, message and type must be set when it is created.
 */
namespace Pachora.Server.Storage;

/// <summary>An operator's message to every player.</summary>
public sealed class Announcement
{
    public long Id { get; set; }

    public required string Subject { get; set; }

    public required string Message { get; set; }

    public required string Type { get; set; }

    public DateTime CreatedAt { get; set; }
}
