namespace Pachora.Rooms;

/// <summary>The body of the account call: a session token, which is never logged.</summary>
public sealed record AccountQuery(string Token)
{
    public override string ToString() => "AccountQuery";
}
