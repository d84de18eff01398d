using Pachora.Server.Api;

namespace Pachora.Server.Accounts;

/// <summary>The result of a password login's check: null refusal when it is right; <see cref="Guessed"/> when a wrong password was checked.</summary>
public readonly record struct PasswordOutcome(IResult? Refusal, bool Guessed);
