namespace Pachora.Server.Accounts;

/// <summary>A newly computed password hash, as it is stored.</summary>
public readonly record struct HashResult(string Text);
