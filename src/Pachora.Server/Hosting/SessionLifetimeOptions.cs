namespace Pachora.Server.Hosting;

/// <summary>How long sessions live.</summary>
public sealed class SessionLifetimeOptions
{
    /// <summary>A session is live (blocks a form login elsewhere) while a request came within this time.</summary>
    public int LiveSeconds { get; set; } = 30;

    /// <summary>A session unused for this long is over.</summary>
    public int IdleHours { get; set; } = 72;

    /// <summary>No session lasts longer than this.</summary>
    public int MaxAgeDays { get; set; } = 30;
}
