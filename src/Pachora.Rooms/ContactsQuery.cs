namespace Pachora.Rooms;

/// <summary>The body of the contacts call: whose friends and blocks.</summary>
public sealed record ContactsQuery(string UserId);
