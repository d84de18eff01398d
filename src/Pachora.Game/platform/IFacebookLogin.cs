namespace Pachora.Game.Platform;

/// <summary>
/// The Facebook login of the platform: asks the player to log in and reads the name and picture. The user id it
/// gives proves nothing by itself; the game server checks the access token before it makes or opens the account.
/// </summary>
public interface IFacebookLogin
{
    /// <summary>The logged-in profile, or null when the player cancelled.</summary>
    /// <exception cref="InvalidOperationException">Facebook could not be reached or refused the login.</exception>
    Task<FacebookProfile?> LogInAsync();
}
