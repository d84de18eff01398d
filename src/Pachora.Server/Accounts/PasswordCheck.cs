namespace Pachora.Server.Accounts;

/// <summary>The outcome of checking a password against its stored hash.</summary>
public readonly record struct PasswordCheck(bool Valid, bool NeedsUpgrade);
