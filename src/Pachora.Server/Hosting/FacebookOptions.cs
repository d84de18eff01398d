namespace Pachora.Server.Hosting;

/// <summary>The Facebook sign-in.</summary>
public sealed class FacebookOptions
{
    /// <summary>
    /// Whether "devFacebookToken" hands out the development stand-in's tokens (to callers on this machine alone).
    /// Unset: only in the Development environment. Anyone who may ask can sign in as any Facebook id.
    /// </summary>
    public bool? DevelopmentTokens { get; set; }
}
