using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Tournaments;

namespace Pachora.Server.Accounts;

/// <summary>Sign-up, login by password, one-time code or device secret, logout, password reset and the profile.</summary>
public sealed class AccountService(
    ServerDb db,
    WriteGate gate,
    SessionService sessions,
    OneTimeCodeService codes,
    AccountThrottle throttle,
    HashingGate hashing,
    Phones phones,
    ISignInProvider signIn,
    TimeProvider time,
    IOptions<ServerOptions> options,
    ILogger<AccountService> log)
{
    // Login failures never tell a wrong password from an unknown account; the client shows one text for both.
    private const string NotRegistered = "Account Not Registered";

    // Compared against when the account is unknown, so that its answer takes as long as a wrong password's.
    private static readonly string DummyHash = PasswordHasher.Hash(Secrets.NewToken());

    private readonly LimitOptions _limits = options.Value.Limits;

    public async Task<IResult> LoginAsync(HttpContext http, LoginRequest request)
    {
        if (!Validation.IsAccountKey(request.Mobile))
            return Replies.Invalid("mobile");
        Account? account;
        string method;
        if (request.Password is not null || request.Otp is not null)
        {
            // A person types a phone number in any spelling. Only wrong passwords and codes count against it, so that
            // no stranger can use up the owner's attempts.
            var phone = phones.ToE164(request.Mobile);
            if (phone is not null && !throttle.MayTry(phone))
                return Replies.TooMany();
            if (request.Password is not null)
            {
                method = "password";
                account = phone is null ? null : await PasswordAccountAsync(request.Mobile, phone);
                var (refusal, guessed) = await CheckPasswordAsync(account, request.Password);
                if (refusal is not null)
                {
                    if (guessed && phone is not null)
                        throttle.Failed(phone);
                    return refusal;
                }
            }
            else
            {
                method = "one-time code";
                if (phone is null || !Validation.IsCode(request.Otp) || !await codes.VerifyAsync(phone, request.Otp!))
                {
                    if (phone is not null)
                        throttle.Failed(phone);
                    return Refuse("wrong or used one-time code");
                }
                account = await PhoneAccountAsync(phone);
                if (account is null)
                {
                    account = NewAccount(phone, Validation.IsName(request.Username) ? request.Username!.Trim() : "Player " + phone[^4..], "phone");
                    if (!await TryInsertAsync(account))
                        account = (await PhoneAccountAsync(phone))!;
                }
            }
        }
        else if (request.DeviceSecret is not null)
        {
            method = "device";
            var device = Validation.IsDeviceSecret(request.DeviceSecret) ? await DeviceAccountAsync(request.Mobile, request.DeviceSecret) : null;
            if (device is null)
            {
                // A secret of 32 characters or more is not guessed, only tried: tries count against the address that
                // makes them, never against the account, whose own devices go on logging in.
                return throttle.TryUnknownDevice(ClientAddress.Key(http)) ? Refuse("unknown account or device") : Replies.TooMany();
            }
            account = device.Value.Account;
            var now = time.GetUtcNow().UtcDateTime;
            await db.ExecuteAsync(gate, $"UPDATE \"DeviceKeys\" SET \"LastUsedAt\" = {now} WHERE \"Id\" = {device.Value.DeviceId}");
        }
        else
        {
            return Refuse("no password, one-time code or device secret");
        }

        // The device has proved itself; a person typing a password or code must wait until the other session stops.
        if (method != "device" && await sessions.HasLiveSessionAsync(account!.Id))
        {
            ServerLog.LoginRefused(log, "already logged in elsewhere");
            return Replies.Refused("already login");
        }
        if (method != "device" && Validation.IsDeviceSecret(request.DeviceSecret))
            await RegisterDeviceAsync(account!.Id, request.DeviceSecret!);
        var token = await sessions.StartAsync(account!.Id);
        ServerLog.LoggedIn(log, account.Id, method);
        return TypedResults.Json(await LoginReplyAsync(account, token), ApiJson.Default.LoginReply);
    }

    public async Task<IResult> CreateUserAsync(CreateUserRequest request)
    {
        if (!Validation.IsAccountKey(request.Mobile))
            return Replies.Invalid("mobile");
        if (!Validation.IsName(request.Username))
            return Replies.Invalid("username");
        if (!Validation.IsDeviceSecret(request.DeviceSecret))
            return Replies.Invalid("deviceSecret: a secret of at least 32 characters that this device keeps for its automatic login");
        var facebook = request.LoggedType == "fb";
        if (!facebook && request.LoggedType != "guest")
            return Replies.Invalid("LoggedType: \"guest\" or \"fb\"; phone accounts sign in with a one-time code");
        var avatar = request.AvatarIndex ?? "0";
        if (!Validation.IsAvatar(avatar))
            return Replies.Invalid("AvatarIndex");
        if (facebook)
        {
            var owner = request.AccessToken is { Length: > 0 and <= 4096 } ? await signIn.VerifyAsync(request.AccessToken) : null;
            if (owner is null || owner != request.Mobile)
                return Replies.Refused("Facebook sign-in could not be verified");
        }

        // Guest and Facebook keys are looked up among their own kind only: they never meet a phone number.
        var existing = await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.LoggedType == request.LoggedType && a.Mobile == request.Mobile);
        if (existing is not null)
        {
            // Only a verified Facebook owner may add a device to an account that exists; a guest id alone proves nothing.
            if (facebook)
                await RegisterDeviceAsync(existing.Id, request.DeviceSecret!);
            return Replies.Message("already registered");
        }
        var account = NewAccount(request.Mobile, request.Username.Trim(), request.LoggedType);
        account.AvatarIndex = avatar;
        if (!await TryInsertAsync(account))
            return Replies.Message("already registered");
        await RegisterDeviceAsync(account.Id, request.DeviceSecret!);
        ServerLog.AccountCreated(log, account.Id, account.LoggedType);
        return Replies.Message("Registered");
    }

    public async Task<IResult> LogoutAsync(HttpContext http, LogoutRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        await sessions.EndAsync(http.Request.Headers[RequireSession.Header].ToString());
        if (Validation.IsDeviceSecret(request.DeviceSecret))
        {
            // The device that logged out opens this account again only by a login of the player's own.
            var hash = Secrets.HashSecret(request.DeviceSecret!);
            var me = http.AccountId();
            await db.ExecuteAsync(gate, $"DELETE FROM \"DeviceKeys\" WHERE \"AccountId\" = {me} AND \"SecretHash\" = {hash}");
        }
        return Replies.Message("logout");
    }

    public async Task<IResult> SendCodeAsync(HttpContext http, SendOtpRequest request)
    {
        if (phones.ToE164(request.Mobile) is not { } mobile)
            return Replies.Invalid("mobile: a phone number");
        // Texts cost money where they are sent: only to the regions the game serves, and only so many per sender.
        if (!phones.MayReceiveCodes(mobile))
            return Replies.Invalid("mobile: one-time codes go to numbers of " + phones.AllowedRegions + " only");
        if (!throttle.TrySendCode(mobile, ClientAddress.Key(http)))
            return Replies.TooMany();
        await codes.SendAsync(mobile);
        ServerLog.CodeSent(log);
        return Replies.True();
    }

    public async Task<IResult> ForgotPasswordAsync(ForgotPasswordRequest request)
    {
        if (phones.ToE164(request.Mobile) is not { } mobile)
            return Replies.Message("failed: mobile is not a phone number", StatusCodes.Status400BadRequest);
        if (!Validation.IsPassword(request.Password))
            return Replies.Message("failed: the password needs 8 to 128 characters", StatusCodes.Status400BadRequest);
        if (!Validation.IsCode(request.Otp))
            return Replies.Message("failed: the one-time code sent to this number is needed", StatusCodes.Status400BadRequest);
        if (!throttle.MayTry(mobile))
            return Replies.TooMany();
        if (!await codes.VerifyAsync(mobile, request.Otp!))
        {
            throttle.Failed(mobile);
            return Replies.Message("failed: wrong or used one-time code", StatusCodes.Status409Conflict);
        }
        var account = await PhoneAccountAsync(mobile);
        if (account is null)
            return Replies.Message("failed: no account with this number", StatusCodes.Status409Conflict);
        var hash = await hashing.RunAsync(() => new HashResult(PasswordHasher.Hash(request.Password)));
        if (hash is null)
            return Replies.Busy();
        // Whoever knew the old password may have registered a device with it: a reset removes them all.
        await db.InTransactionAsync(gate, async d =>
        {
            await d.RunAsync($"UPDATE \"Accounts\" SET \"PasswordHash\" = {hash.Value.Text}, \"FailedLogins\" = 0, \"LockedUntil\" = NULL WHERE \"Id\" = {account.Id}");
            await d.RunAsync($"DELETE FROM \"DeviceKeys\" WHERE \"AccountId\" = {account.Id}");
            return (true, 0);
        });
        await sessions.EndAllAsync(account.Id);
        ServerLog.PasswordChanged(log, account.Id);
        return Replies.Message("Password updated");
    }

    /// <summary>
    /// Records once who brought the player: another account's referral code, kept as the player's parent. Its own
    /// code, a code nobody has and a second code are refused.
    /// </summary>
    public async Task<IResult> SetReferralAsync(HttpContext http, ReferralRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var code = request.Code?.Trim().ToUpperInvariant() ?? "";
        if (code.Length is 0 or > 16)
            return Replies.Invalid("code");
        var me = http.AccountId();
        var own = await db.Accounts.AsNoTracking().Where(a => a.Id == me).Select(a => new { a.Code, a.ParentId }).FirstAsync();
        if (own.ParentId is not null)
            return Replies.Refused("refused: a referral code is already set");
        if (own.Code == code)
            return Replies.Refused("refused: this is your own referral code");
        if (!await db.Accounts.AsNoTracking().AnyAsync(a => a.Code == code))
            return Replies.Refused("refused: no player has this referral code");
        var set = await db.ExecuteAsync(gate, $"UPDATE \"Accounts\" SET \"ParentId\" = {code} WHERE \"Id\" = {me} AND \"ParentId\" IS NULL");
        return set == 1 ? Replies.True() : Replies.Refused("refused: a referral code is already set");
    }

    public async Task<IResult> UpdateUserAsync(HttpContext http, UpdateUserRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (!Validation.IsName(request.Username))
            return Replies.Invalid("username");
        if (!Validation.IsAvatar(request.AvatarIndex))
            return Replies.Invalid("AvatarIndex: a built-in avatar's number, or a PNG or JPEG picture of at most " + Validation.MaxPictureSide + " pixels a side");
        var name = request.Username.Trim();
        var me = request.UserId;
        await db.ExecuteAsync(gate,
            $"UPDATE \"Accounts\" SET \"Username\" = {name}, \"AvatarIndex\" = {request.AvatarIndex} WHERE \"Id\" = {me}");
        return Replies.True();
    }

    /// <summary>The devices that log in to the caller's account by themselves.</summary>
    public async Task<IResult> DevicesAsync(HttpContext http, UserIdRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var me = http.AccountId();
        var rows = await db.DeviceKeys.AsNoTracking().Where(d => d.AccountId == me).OrderBy(d => d.Id).Take(200).ToListAsync();
        var reply = rows.Select(d => new DeviceInfo
        {
            Id = d.Id.ToString(CultureInfo.InvariantCulture),
            CreatedAt = d.CreatedAt.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            LastUsedAt = d.LastUsedAt?.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        }).ToArray();
        return TypedResults.Json(reply, ApiJson.Default.DeviceInfoArray);
    }

    /// <summary>Removes one of the caller's devices: it logs in by itself no more.</summary>
    public async Task<IResult> RemoveDeviceAsync(HttpContext http, RemoveDeviceRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var me = http.AccountId();
        if (!long.TryParse(request.DeviceId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Replies.NotFound("device");
        var removed = await db.ExecuteAsync(gate, $"DELETE FROM \"DeviceKeys\" WHERE \"Id\" = {id} AND \"AccountId\" = {me}");
        return removed == 1 ? Replies.True() : Replies.NotFound("device");
    }

    /// <summary>The operator's way to make a phone account with a password; null when the number has an account.</summary>
    public async Task<string?> AddPhoneUserAsync(string mobile, string name, string password)
    {
        var phone = phones.ToE164(mobile) ?? throw new ArgumentException("not a phone number", nameof(mobile));
        var account = NewAccount(phone, name, "phone");
        account.PasswordHash = PasswordHasher.Hash(password);
        return await TryInsertAsync(account) ? account.Id : null;
    }

    private Task<Account?> PhoneAccountAsync(string e164) =>
        db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.LoggedType == "phone" && a.Mobile == e164);

    /// <summary>
    /// The phone account a password login names: the one stored under exactly the typed text, which only an account
    /// that kept an older build's spelling of a number another account holds can be, else the number's own.
    /// </summary>
    private async Task<Account?> PasswordAccountAsync(string typed, string e164)
    {
        var found = await db.Accounts.AsNoTracking().Where(a => a.LoggedType == "phone" && (a.Mobile == typed || a.Mobile == e164)).OrderBy(a => a.Id).Take(2).ToListAsync();
        return found.FirstOrDefault(a => a.Mobile == typed) ?? found.FirstOrDefault();
    }

    /// <summary>
    /// The account of a registered device secret, when the key sent with it is that account's: as stored, or for a
    /// phone account the same number in another spelling (a device keeps the key an older build gave it).
    /// </summary>
    private async Task<(Account Account, long DeviceId)?> DeviceAccountAsync(string key, string secret)
    {
        var hash = Secrets.HashSecret(secret);
        var found = await db.DeviceKeys.AsNoTracking().Where(d => d.SecretHash == hash)
            .Join(db.Accounts.AsNoTracking(), d => d.AccountId, a => a.Id, (d, a) => new { Account = a, DeviceId = d.Id }).FirstOrDefaultAsync();
        if (found is null)
            return null;
        var account = found.Account;
        return account.Mobile == key || (account.LoggedType == "phone" && phones.ToE164(key) == account.Mobile) ? (account, found.DeviceId) : null;
    }

    /// <summary>
    /// Checks a password. Each check first takes one of the account's tries in a single statement, so however many
    /// guesses arrive at once, no more than the limit are checked: the one that takes the last try locks the account
    /// at once, and a right password unlocks it again.
    /// </summary>
    private async Task<PasswordOutcome> CheckPasswordAsync(Account? account, string password)
    {
        var now = time.GetUtcNow().UtcDateTime;
        if (password.Length > 128)
            return new PasswordOutcome(Refuse("password too long"), false);
        var locked = Replies.Refused("account locked after too many wrong passwords, try again later");
        if (account?.LockedUntil > now)
            return new PasswordOutcome(locked, false);
        var tookLastTry = false;
        var limit = Math.Max(1, _limits.LockoutFailures);
        if (account is not null)
        {
            var until = now.AddMinutes(_limits.LockoutMinutes);
            var taken = await db.InTransactionAsync(gate, async d => (true, await d.UpdateReturningAsync($"""
                UPDATE "Accounts" SET
                    "FailedLogins" = CASE WHEN "FailedLogins" + 1 >= {limit} THEN 0 ELSE "FailedLogins" + 1 END,
                    "LockedUntil" = CASE WHEN "FailedLogins" + 1 >= {limit} THEN {until} ELSE NULL END
                WHERE "Id" = {account.Id} AND ("LockedUntil" IS NULL OR "LockedUntil" <= {now})
                RETURNING "FailedLogins" AS "Value"
                """)));
            if (taken is null)
                return new PasswordOutcome(locked, false);
            tookLastTry = taken == 0;
        }
        var result = await hashing.RunAsync(() =>
        {
            var ok = PasswordHasher.Verify(password, account?.PasswordHash ?? DummyHash, out var upgrade);
            return new PasswordCheck(ok && account?.PasswordHash is not null, upgrade);
        });
        if (result is null)
            return new PasswordOutcome(Replies.Busy(), false);
        if (account is null)
            return new PasswordOutcome(Refuse("unknown account"), true);
        if (!result.Value.Valid)
        {
            if (tookLastTry)
                ServerLog.LockedOut(log, account.Id, limit);
            return new PasswordOutcome(Refuse("wrong password"), true);
        }
        await db.ExecuteAsync(gate, $"UPDATE \"Accounts\" SET \"FailedLogins\" = 0, \"LockedUntil\" = NULL WHERE \"Id\" = {account.Id}");
        if (result.Value.NeedsUpgrade)
        {
            var upgraded = await hashing.RunAsync(() => new HashResult(PasswordHasher.Hash(password)));
            if (upgraded is not null)
            {
                await db.ExecuteAsync(gate, $"UPDATE \"Accounts\" SET \"PasswordHash\" = {upgraded.Value.Text} WHERE \"Id\" = {account.Id}");
                ServerLog.HashUpgraded(log, account.Id);
            }
        }
        return new PasswordOutcome(null, false);
    }

    private IResult Refuse(string reason)
    {
        ServerLog.LoginRefused(log, reason);
        return Replies.Refused(NotRegistered);
    }

    private Account NewAccount(string mobile, string name, string loggedType) => new()
    {
        Id = Secrets.NewId(),
        Mobile = mobile,
        Username = name,
        LoggedType = loggedType,
        Code = Secrets.NewReferralCode(),
        CreatedAt = time.GetUtcNow().UtcDateTime,
    };

    private async Task RegisterDeviceAsync(string accountId, string secret)
    {
        var hash = Secrets.HashSecret(secret);
        if (await db.DeviceKeys.AnyAsync(d => d.SecretHash == hash))
            return;
        // False only when the same secret raced in twice: it is registered either way.
        await TryInsertAsync(new DeviceKey { AccountId = accountId, SecretHash = hash, CreatedAt = time.GetUtcNow().UtcDateTime });
    }

    /// <summary>Inserts one row in turn with the other writers; false when a unique key already holds it.</summary>
    private async Task<bool> TryInsertAsync<T>(T row) where T : class
    {
        db.Add(row);
        try
        {
            using (await gate.EnterAsync())
                await db.SaveChangesAsync();
            return true;
        }
        catch (DbUpdateException e) when (DbErrors.IsUniqueViolation(e))
        {
            return false;
        }
        finally
        {
            db.ChangeTracker.Clear();
        }
    }

    private async Task<LoginReply> LoginReplyAsync(Account account, string token)
    {
        var (twoPlayed, twoWon) = await GameStats.ReadAsync(db, account.Id, 2);
        var (fourPlayed, fourWon) = await GameStats.ReadAsync(db, account.Id, 4);
        return new LoginReply
        {
            Message = "true",
            Id = account.Id,
            Mobile = account.Mobile,
            Username = account.Username,
            Token = token,
            Code = account.Code,
            AvatarIndex = account.AvatarIndex,
            ParentId = account.ParentId,
            TwoPlayerWin = twoWon,
            FourPlayerWin = fourWon,
            TwoGamesPlayed = twoPlayed,
            FourGamesPlayed = fourPlayed,
            LoggedType = account.LoggedType,
        };
    }
}
