namespace Pachora.Server.Hosting;

/// <summary>How phone numbers are read: the region of a number typed without its country code, and where codes go.</summary>
public sealed class PhoneOptions
{
    /// <summary>The region (ISO 3166 code) of a number typed without its country code.</summary>
    public string DefaultRegion { get; set; } = "IN";

    /// <summary>The regions whose numbers are sent one-time codes; unset, the default region alone.</summary>
    public string[]? AllowedRegions { get; set; }
}
