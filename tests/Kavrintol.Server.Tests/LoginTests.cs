/*
 * Checks what LoginService accepts and refuses, using a temporary database, a presence fake, a
 * clock that the test moves and a log kept in memory. InitializeAsync runs before each test and
 * wires these into a new service, so accounts and counted failures do not carry over. Tests go
 * through Login, which builds a request and calls the service, and then assert whether the outcome
 * is LoginAccepted or LoginRefused. Most known-user checks begin with NewGuest, because a guest
 * login is what creates an account and reveals its secret.
 */
using Kavrintol.Protocol;
using Kavrintol.Server.Data;
using Kavrintol.Server.Login;
using Microsoft.Extensions.Logging;

namespace Kavrintol.Server.Tests;

public sealed class LoginTests : IAsyncLifetime
{
    /// <summary>
    /// Creating the database is asynchronous, so this field and those that depend on it are filled
    /// in InitializeAsync rather than in a constructor.
    /// </summary>
    private TempDatabase db = null!;
    private readonly FakePresence presence = new();
    /// <summary>
    /// The limiter and the service share this clock, so moving Now shifts time for both.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly CapturingLogger<LoginService> log = new();
    private TestOptions<ServerOptions> options = null!;
    private LoginService login = null!;

    public async Task InitializeAsync()
    {
        db = await TempDatabase.CreateAsync();
        // These numbers are tied to the tests: 3 per user is below 10 per address so that each
        // block can be reached alone, 100 users is the count the Full case sets, and 4 and 25 are
        // expected back in the login data.
        db.Options.LoginAttemptsPerUser = 3;
        db.Options.LoginAttemptsPerAddress = 10;
        db.Options.MaxUsers = 100;
        db.Options.PassBudget = 4;
        db.Options.RoundTimeSeconds = 25;
        // Wraps the same object that db.Options exposes. The Maintenance case depends on that,
        // since it changes the setting after the service has been built.
        options = new TestOptions<ServerOptions>(db.Options);
        login = new LoginService(db.Store, presence, new LoginAttemptLimiter(db.Options, clock), options, clock, log);
    }

    public Task DisposeAsync()
    {
        db.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// A null password leaves the key out of the parameters altogether, which differs from sending
    /// an empty string.
    /// </summary>
    private static LoginRequest Request(string name, string? password, string zone = ZoneConstants.ZoneName)
    {
        var p = new SFSObject().PutInt(ParamKeys.Version, 100).PutUtfString(ParamKeys.DeviceType, "A").PutUtfString(ParamKeys.DeviceId, "dev-1");
        if (password is not null)
            p.PutUtfString(ParamKeys.Password, password);
        return new LoginRequest(name, "x", zone, p);
    }

    /// <summary>
    /// Calls share one address unless a test passes another, so their failures would add up against
    /// the same address limit.
    /// </summary>
    private Task<LoginOutcome> Login(string name, string? password, string address = "10.0.0.1") =>
        login.LoginAsync(Request(name, password), new LoginPeer(address, 1));

    /// <summary>A guest account, logged out again: its id and secret.</summary>
    private async Task<(string Id, string Secret)> NewGuest()
    {
        // FakePresence does not remember claims, so no logout step is needed before the same id
        // logs in again.
        var ok = Assert.IsType<LoginAccepted>(await Login(ZoneConstants.GuestName, LoginService.ShippedDefaultPassword));
        return (ok.UserId, ok.Data.GetUtfString(ParamKeys.Secret)!);
    }

    [Fact]
    public async Task A_guest_gets_a_new_id_a_secret_and_the_login_data_of_the_settings()
    {
        var ok = Assert.IsType<LoginAccepted>(await Login(ZoneConstants.GuestName, LoginService.ShippedDefaultPassword));
        // A second guest under the same name shows that the id and the secret are made anew for
        // each login.
        var other = Assert.IsType<LoginAccepted>(await Login(ZoneConstants.GuestName, LoginService.ShippedDefaultPassword));

        Assert.NotEqual(ZoneConstants.GuestName, ok.UserId);
        Assert.NotEqual(ok.UserId, other.UserId);
        string secret = ok.Data.GetUtfString(ParamKeys.Secret)!;
        Assert.True(secret.Length >= 40);
        Assert.NotEqual(secret, other.Data.GetUtfString(ParamKeys.Secret));
        Assert.Equal("", ok.Data.GetUtfString(ParamKeys.NickName));
        Assert.Equal(4, ok.Data.GetInt(ParamKeys.PassChances));
        Assert.Equal(25, ok.Data.GetInt(ParamKeys.RoundTime));
        Assert.Equal([0, 0, 0], ok.Data.GetIntArray(ParamKeys.Records)!);
        Assert.True(ok.Data.ContainsKey(ParamKeys.Score) && ok.Data.ContainsKey(ParamKeys.Escapes));
        Assert.Equal(db.Options.ServerVersion, ok.Data.GetUtfString(ParamKeys.ServerVersion));
        Assert.NotNull(await db.Store.FindUserAsync(ok.UserId));
    }

    [Fact]
    public async Task A_known_user_logs_in_with_its_secret_and_its_record_and_the_secret_never_reaches_the_log()
    {
        var (id, secret) = await NewGuest();
        // One win with a score of 4 in the first seat, the other seats without a user. The next
        // login must therefore report records [1, 0, 0] and score 4.
        await db.Store.RecordFinishedMatchAsync(new FinishedMatchReport(1, "NR1_1", 0,
            [new SeatResult(id, new Rules.SeatScore(Rules.MatchOutcome.Win, 4, true), false), new(null, null, false), new(null, null, false), new(null, null, false)],
            [], DateTime.UtcNow, DateTime.UtcNow));

        var ok = Assert.IsType<LoginAccepted>(await Login(id, secret));

        Assert.Equal(id, ok.UserId);
        // The secret is handed out when the account is made; a login that already proved it does
        // not get it back.
        Assert.False(ok.Data.ContainsKey(ParamKeys.Secret));
        Assert.Equal([1, 0, 0], ok.Data.GetIntArray(ParamKeys.Records)!);
        Assert.Equal(4, ok.Data.GetInt(ParamKeys.Score));
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        // Guards the check above, which would also pass if nothing had been logged.
        Assert.NotEmpty(log.Lines);
    }

    /// <summary>
    /// Each value names one thing that spoils an otherwise valid login; the switch in the test
    /// below applies it.
    /// </summary>
    public enum Case { WrongSecret, DefaultPassword, NoPassword, UnknownId, Banned, LiveSessionHoldsIt, Full, Maintenance, WrongZone }

    [Theory]
    [InlineData(Case.WrongSecret, ErrorCodes.LoginFailed)]
    [InlineData(Case.DefaultPassword, ErrorCodes.LoginFailed)]
    [InlineData(Case.NoPassword, ErrorCodes.LoginFailed)]
    [InlineData(Case.UnknownId, ErrorCodes.LoginFailed)]
    [InlineData(Case.WrongZone, ErrorCodes.LoginFailed)]
    [InlineData(Case.Banned, ErrorCodes.Banned)]
    [InlineData(Case.LiveSessionHoldsIt, ErrorCodes.AlreadyLoggedIn)]
    [InlineData(Case.Full, ErrorCodes.ServerFull)]
    [InlineData(Case.Maintenance, ErrorCodes.ZoneInactive)]
    public async Task A_known_user_is_refused_with_the_code_of_the_reason(Case c, int code)
    {
        // Starts from an id and secret that would be accepted, so the refusal code can be put down
        // to the single change made by the case.
        var (id, secret) = await NewGuest();
        string name = id;
        string? password = secret;
        string zone = ZoneConstants.ZoneName;
        switch (c)
        {
            // Changes just the last character, so the length stays right: a secret ending in "a"
            // gets "b", and any other ending gets "a".
            case Case.WrongSecret: password = secret[..^1] + (secret[^1] == 'a' ? 'b' : 'a'); break;
            case Case.DefaultPassword: password = LoginService.ShippedDefaultPassword; break;
            case Case.NoPassword: password = null; break;
            case Case.UnknownId: name = "knobodyknowsme"; break;
            case Case.WrongZone: zone = "Other"; break;
            case Case.Banned: await db.Store.SetBannedAsync(id, true); break;
            case Case.LiveSessionHoldsIt: presence.Live.Add(id); break;
            // Equal to MaxUsers, so this also pins the boundary: 100 users of 100 is already full.
            case Case.Full: presence.LocalUserCount = 100; break;
            case Case.Maintenance: db.Options.Maintenance = true; break;
        }

        // Calls the service directly because the Login helper cannot pass a different zone.
        var refused = Assert.IsType<LoginRefused>(await login.LoginAsync(Request(name, password, zone), new LoginPeer("10.0.0.1", 2)));

        Assert.Equal(code, refused.ErrorCode);
    }

    [Fact]
    public async Task Failed_logins_block_the_id_and_the_address_until_the_window_has_passed()
    {
        var (id, secret) = await NewGuest();
        var (other, otherSecret) = await NewGuest();
        // Three wrong guesses use up the limit of the id, but are just 3 of the 10 allowed for
        // their address.
        for (int i = 0; i < 3; i++)
            Assert.IsType<LoginRefused>(await Login(id, "guess" + i, "10.0.0.7"));

        // The id is blocked even with its right secret and from another address.
        Assert.Equal(ErrorCodes.LoginFailed, Assert.IsType<LoginRefused>(await Login(id, secret, "10.0.0.8")).ErrorCode);
        // Another id from the address of the guesses still gets in, which shows that the block
        // above belongs to the id.
        Assert.IsType<LoginAccepted>(await Login(other, otherSecret, "10.0.0.7"));

        // Ten failures from one address block it for every id.
        for (int i = 0; i < 10; i++)
            await Login("nobody" + i, "x", "10.0.0.9");
        // This id has no failures of its own and sends its right secret, so the refusal comes from
        // the address. The ten failures used ten different names, so none of those reached the
        // limit per user.
        Assert.IsType<LoginRefused>(await Login(other, otherSecret, "10.0.0.9"));

        // One second beyond the window, so the result does not hang on how the exact edge is
        // treated.
        clock.Now += TimeSpan.FromSeconds(db.Options.LoginAttemptWindowSeconds + 1);
        Assert.IsType<LoginAccepted>(await Login(id, secret, "10.0.0.8"));
        Assert.IsType<LoginAccepted>(await Login(other, otherSecret, "10.0.0.9"));
    }

    /// <summary>
    /// Answers a claim from the Live set alone and does not add to it, so a test decides which ids
    /// count as held. The user count is zero until set.
    /// </summary>
    private sealed class FakePresence : IPresence
    {
        public HashSet<string> Live { get; } = [];

        public int LocalUserCount { get; set; }

        public Task<ClaimResult> ClaimAsync(string userId, LoginPeer peer) =>
            Task.FromResult(Live.Contains(userId) ? ClaimResult.HeldByLiveSession : ClaimResult.Claimed);
    }
}

/// <summary>
/// Stores the formatted text of each entry at every level, so a search of Lines also covers debug
/// output. An exception shows up if the formatter includes it.
/// </summary>
internal sealed class CapturingLogger<T> : ILogger<T>
{
    public List<string> Lines { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Entries may come from several threads, and List is not made for concurrent adds. Readers
        // take no lock, so read Lines after the logged work has finished.
        lock (Lines)
            Lines.Add(formatter(state, exception));
    }
}
