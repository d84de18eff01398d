namespace Pachora.Server.Tests;

/// <summary>A logged-in account as a test drives it.</summary>
public sealed record Player(string Id, string Mobile, string Token, string DeviceSecret);
