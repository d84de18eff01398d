namespace Pachora.Server.Accounts;

/// <summary>Checks a Facebook access token and tells whose it is.</summary>
public interface ISignInProvider
{
    /// <summary>The user id the token was issued to, or null when the token is not valid.</summary>
    Task<string?> VerifyAsync(string accessToken);
}
