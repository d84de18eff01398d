namespace Pachora.Server.Hosting;

/// <summary>Throttles against guessing and flooding.</summary>
public sealed class LimitOptions
{
    /// <summary>Login, one-time code and reset requests per client address per minute.</summary>
    public int AuthPerAddressPerMinute { get; set; } = 60;

    /// <summary>Failed passwords and one-time codes per phone number per 10 minutes.</summary>
    public int AuthPerAccountPer10Minutes { get; set; } = 20;

    /// <summary>Automatic logins with a device secret that no account knows, per client address per 10 minutes.</summary>
    public int UnknownDevicesPerAddressPer10Minutes { get; set; } = 30;

    /// <summary>One-time codes sent per phone number per 10 minutes.</summary>
    public int CodesPerNumberPer10Minutes { get; set; } = 3;

    /// <summary>One-time codes sent per client address per 10 minutes, whatever the numbers.</summary>
    public int CodesPerAddressPer10Minutes { get; set; } = 10;

    /// <summary>Wrong passwords in a row that lock an account.</summary>
    public int LockoutFailures { get; set; } = 5;

    public int LockoutMinutes { get; set; } = 5;

    /// <summary>Password hashes computed at once; the rest wait, so that logins never starve the other endpoints.</summary>
    public int HashingConcurrency { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Logins waiting for a hashing slot beyond which a login is refused at once.</summary>
    public int HashingQueue { get; set; } = 256;

    /// <summary>
    /// The nice value of the hashing threads (0 to 19; Linux): under load the request threads run first, and logins
    /// take what they leave. 0 hashes at the request threads' own priority.
    /// </summary>
    public int HashingNice { get; set; } = 10;

    /// <summary>
    /// The hashing threads in the scheduler's idle class (Linux): they run only on a core no request thread wants.
    /// A flood of logins then waits for idle time, past the queue it is refused, and the other endpoints keep their
    /// rate; off, they run at <see cref="HashingNice"/>.
    /// </summary>
    public bool HashingIdle { get; set; } = true;

    public long MaxBodyBytes { get; set; } = 256 * 1024;

    /// <summary>Tournaments one account creates per hour.</summary>
    public int TournamentsPerAccountPerHour { get; set; } = 60;

    /// <summary>Recharge orders one account starts per hour.</summary>
    public int RechargeOrdersPerAccountPerHour { get; set; } = 20;

    /// <summary>Sessions kept per account: the one live session and the last ended ones; older ended ones are removed.</summary>
    public int SessionsPerAccount { get; set; } = 10;
}
