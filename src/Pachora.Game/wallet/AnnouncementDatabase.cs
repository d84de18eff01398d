namespace Pachora.Game.Wallet;

/// <summary>One announcement of "getAllAnnouncement"; field names are the JSON keys.</summary>
public sealed class AnnouncementDatabase
{
    public string? subject;
    public string? message;

    /// <summary>Only "Announcement" is listed; every type counts for the badge.</summary>
    public string? type;

    /// <summary>The day it was made, as the server writes it.</summary>
    public string? date;
}
