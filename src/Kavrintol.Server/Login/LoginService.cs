using System.Security.Cryptography;
using Kavrintol.Protocol;
using Kavrintol.Server.Data;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Login;

/// <summary>Where this login comes from: the peer's address and the session that will own the user.</summary>
public readonly record struct LoginPeer(string Address, long SessionId);

public abstract record LoginOutcome;

public sealed record LoginAccepted(string UserId, SFSObject Data) : LoginOutcome;

public sealed record LoginRefused(int ErrorCode, string Reason) : LoginOutcome;

public enum ClaimResult
{
    /// <summary>The session now owns the user (an older, silent session was closed).</summary>
    Claimed,
    /// <summary>Another session of the same user is still answering.</summary>
    HeldByLiveSession,
}

/// <summary>Who is logged in: the users of this silo, and the one session that owns each user in the cluster.</summary>
public interface IPresence
{
    /// <summary>Users logged in through this silo.</summary>
    int LocalUserCount { get; }

    Task<ClaimResult> ClaimAsync(string userId, LoginPeer peer);
}

/// <summary>
/// The zone's login. "guest" makes a new account and hands back its id and a random secret (the data's "ky"),
/// which the client sends as "pw" from then on; a known id must send its secret. The shipped default password
/// is never a credential. Refusals carry the login error codes. No password or secret is ever logged.
/// </summary>
public sealed class LoginService
{
    /// <summary>The default password every installation sends before it has a secret.</summary>
    public const string ShippedDefaultPassword = "blankEntry";

    private readonly GameStore store;
    private readonly IPresence presence;
    private readonly LoginAttemptLimiter limiter;
    private readonly IOptionsMonitor<ServerOptions> options;
    private readonly TimeProvider clock;
    private readonly ILogger<LoginService> log;
    private readonly PasswordHasher<UserAccount> hasher;

    public LoginService(GameStore store, IPresence presence, LoginAttemptLimiter limiter, IOptionsMonitor<ServerOptions> options,
        TimeProvider clock, ILogger<LoginService> log)
    {
        this.store = store;
        this.presence = presence;
        this.limiter = limiter;
        this.options = options;
        this.clock = clock;
        this.log = log;
        // The secret is 256 random bits, so the hash's work factor guards nothing; keep logins cheap.
        hasher = new PasswordHasher<UserAccount>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = Math.Max(1, options.CurrentValue.SecretHashIterations),
        }));
    }

    public async Task<LoginOutcome> LoginAsync(LoginRequest request, LoginPeer peer, CancellationToken ct = default)
    {
        var settings = options.CurrentValue;
        string name = request.UserName ?? "";
        if (!string.Equals(request.Zone, ZoneConstants.ZoneName, StringComparison.Ordinal))
            return Refuse(ErrorCodes.LoginFailed, "unknown zone", peer, name);
        if (settings.Maintenance)
            return Refuse(ErrorCodes.ZoneInactive, "the zone is closed for maintenance", peer, name);
        if (limiter.IsBlocked(peer.Address, name))
            return Refuse(ErrorCodes.LoginFailed, "too many failed logins", peer, name);
        if (presence.LocalUserCount >= settings.MaxUsers)
            return Refuse(ErrorCodes.ServerFull, "the server is full", peer, name);

        var p = request.Params ?? new SFSObject();
        string deviceId = Clip(p.GetUtfString(ParamKeys.DeviceId), 128);
        var now = clock.GetUtcNow().UtcDateTime;
        string? secret = null;
        UserAccount? user;
        if (string.Equals(name, ZoneConstants.GuestName, StringComparison.Ordinal))
        {
            secret = NewSecret();
            string country = Clip(p.GetUtfString(ParamKeys.CountryCode), 8);
            user = await store.CreateGuestAsync(hasher.HashPassword(null!, secret), deviceId, country.Length > 0 ? country : null, now, ct);
            log.LogInformation("new guest {UserId} from {Address}", user.UserId, peer.Address);
        }
        else
        {
            user = name.Length is > 0 and <= 64 ? await store.FindUserAsync(name, ct) : null;
            string password = p.GetUtfString(ParamKeys.Password) ?? "";
            if (user is null)
                return Fail("unknown user", peer, name);
            if (password.Length == 0 || password == ShippedDefaultPassword
                || hasher.VerifyHashedPassword(user, user.SecretHash, password) == PasswordVerificationResult.Failed)
                return Fail("wrong password", peer, name);
            if (user.Banned)
                return Refuse(ErrorCodes.Banned, "banned", peer, name);
        }

        if (await presence.ClaimAsync(user.UserId, peer) == ClaimResult.HeldByLiveSession)
            return Refuse(ErrorCodes.AlreadyLoggedIn, "already logged in", peer, user.UserId);
        limiter.Succeeded(user.UserId);
        if (secret is null)
            await store.TouchLoginAsync(user.UserId, deviceId, now, ct);

        var record = RecordView.Of(user.Record);
        var data = new SFSObject()
            .PutUtfString(ParamKeys.NickName, user.NickName ?? "")
            .PutUtfString(ParamKeys.ServerVersion, settings.ServerVersion)
            .PutBool(ParamKeys.AdsOff, user.AdsOff)
            .PutInt(ParamKeys.PassChances, settings.PassBudget)
            .PutInt(ParamKeys.RoundTime, settings.RoundTimeSeconds)
            .PutIntArray(ParamKeys.Records, record.WinDrawLoss)
            .PutInt(ParamKeys.Score, record.Score)
            .PutInt(ParamKeys.Escapes, record.Escapes);
        if (!string.IsNullOrEmpty(user.PhotoId))
            data.PutUtfString(ParamKeys.PhotoId, user.PhotoId);
        if (secret is not null)
            data.PutUtfString(ParamKeys.Secret, secret);
        log.LogInformation("login {UserId} from {Address} (session {Session})", user.UserId, peer.Address, peer.SessionId);
        return new LoginAccepted(user.UserId, data);
    }

    private LoginRefused Fail(string reason, LoginPeer peer, string name)
    {
        limiter.Failed(peer.Address, name);
        return Refuse(ErrorCodes.LoginFailed, reason, peer, name);
    }

    private LoginRefused Refuse(int code, string reason, LoginPeer peer, string name)
    {
        log.LogInformation("login of {UserName} from {Address} refused ({Code}): {Reason}", Clip(name, 64), peer.Address, code, reason);
        return new LoginRefused(code, reason);
    }

    private static string Clip(string? s, int max) => s is null ? "" : s.Length <= max ? s : s[..max];

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
