namespace Pachora.Game.Platform;

/// <summary>What a Facebook login gives: the user id, the name, the profile picture (PNG or JPEG bytes, if any) and the access token the game server checks.</summary>
public sealed record FacebookProfile(string UserId, string Name, byte[]? Picture, string AccessToken);
