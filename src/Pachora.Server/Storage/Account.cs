namespace Pachora.Server.Storage;

/// <summary>A player's account: the account key, the profile, the credentials and the wallet balance.</summary>
public sealed class Account
{
    public required string Id { get; set; }

    /// <summary>Phone number, guest device identifier or Facebook user id.</summary>
    public required string Mobile { get; set; }

    public required string Username { get; set; }

    /// <summary>"phone", "guest" or "fb".</summary>
    public required string LoggedType { get; set; }

    public string Role { get; set; } = "user";

    public string Status { get; set; } = "true";

    public string AvatarIndex { get; set; } = "0";

    /// <summary>The player's own referral code.</summary>
    public required string Code { get; set; }

    public string? ParentId { get; set; }

    /// <summary>Null for accounts that log in by device or one-time code only.</summary>
    public string? PasswordHash { get; set; }

    public int FailedLogins { get; set; }

    public DateTime? LockedUntil { get; set; }

    public DateTime CreatedAt { get; set; }

    public int Balance { get; set; }

    public bool WelcomeBonusPaid { get; set; }

    /// <summary>Daily rewards claimed so far, 0 to the length of the reward table.</summary>
    public int DailyClaims { get; set; }

    /// <summary>UTC day number of the last daily claim, 0 when none.</summary>
    public int LastDailyClaimDay { get; set; }
}
