using System.Diagnostics;
using Kavrintol.Protocol;
using Kavrintol.Server.Bots;
using Kavrintol.Server.Data;
using Kavrintol.Server.Grains;
using Kavrintol.Server.Login;
using Kavrintol.Server.Net;
using Kavrintol.Server.Sql;
using Kavrintol.Server.Web;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Kavrintol.Server;

/// <summary>
/// Builds the server: settings, the database, the Orleans silo in the same process, Kestrel on the socket port
/// (framed protocol) and the HTTP port (/health, /ws, the web API, the operator console), the session services.
/// </summary>
public static class ServerHost
{
    /// <summary>Grain storage of the rooms and the lobby.</summary>
    public const string RoomStorage = "rooms";

    /// <summary>Configuration sections bound to Orleans' membership and messaging options.</summary>
    public const string MembershipSection = "Orleans:Membership";

    public const string MessagingSection = "Orleans:Messaging";

    public static WebApplication Build(string[] args, Action<ConfigurationManager>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder.Configuration);
        var settings = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection(ServerOptions.Section));
        // The settings object itself, for services that read it once.
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptionsMonitor<ServerOptions>>().CurrentValue);

        builder.WebHost.ConfigureKestrel(k =>
        {
            void Listen(int port, Action<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions>? more = null)
            {
                if (settings.ListenAnyAddress)
                    k.ListenAnyIP(port, o => more?.Invoke(o));
                else
                    k.ListenLocalhost(port, o => more?.Invoke(o));
            }
            Listen(settings.SocketPort, o => o.UseConnectionHandler<FramedConnectionHandler>());
            Listen(settings.HttpPort);
        });

        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = settings.ServiceId;
            });
            // Orleans' own timings, when given: how fast a silo that stopped answering is declared dead
            // (Orleans:Membership:ProbeTimeout, ...:NumMissedProbesLimit, ...) and how long a grain call waits
            // (Orleans:Messaging:ResponseTimeout).
            silo.Services.Configure<ClusterMembershipOptions>(builder.Configuration.GetSection(MembershipSection));
            silo.Services.Configure<SiloMessagingOptions>(builder.Configuration.GetSection(MessagingSection));
            if (settings.Clustering == ClusteringMode.AdoNet)
            {
                string cs = settings.PostgresConnectionString
                    ?? throw new InvalidOperationException("Server:PostgresConnectionString is required for AdoNet clustering");
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = "Npgsql";
                    o.ConnectionString = cs;
                });
                silo.ConfigureEndpoints(settings.SiloPort, settings.GatewayPort);
                silo.AddAdoNetGrainStorage(RoomStorage, o =>
                {
                    o.Invariant = "Npgsql";
                    o.ConnectionString = cs;
                });
            }
            else
            {
                silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, serviceId: settings.ServiceId, clusterId: settings.ClusterId);
                silo.AddMemoryGrainStorage(RoomStorage);
            }
        });

        var services = builder.Services;
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new GameStore(GameDb.Factory(sp.GetRequiredService<ServerOptions>())));
        services.AddSingleton(sp => new ComputerPlayerPool(sp.GetRequiredService<ServerOptions>(), sp.GetRequiredService<ILogger<ComputerPlayerPool>>()));
        services.AddSingleton<ConnectionHub>();
        services.AddSingleton<IPresence, GrainPresence>();
        services.AddSingleton<LoginAttemptLimiter>();
        services.AddSingleton<LoginService>();
        services.AddSingleton<ZoneRequests>();
        services.AddSingleton<SessionDispatcher>();
        services.AddSingleton<FrameLoop>();
        services.AddSingleton<WebSocketFrames>();
        services.AddHostedService<IdleSweeper>();
        services.AddKavrintolWeb(builder.Configuration, settings);

        var app = builder.Build();
        app.UseKavrintolWeb();
        app.UseWebSockets();
        app.MapGet("/health", () => Results.Text("ok"));
        app.Map("/ws", (HttpContext c, WebSocketFrames ws) => ws.AcceptAsync(c));
        app.MapPost("/admin/message", AdminMessage);
        app.MapGet("/admin/where", Whereabouts);
        app.MapKavrintolWeb();
        return app;
    }

    /// <summary>Brings the databases up to date (the game's schema; the Orleans tables on an empty PostgreSQL
    /// database), then starts the host; returns how long the start took.</summary>
    public static async Task<TimeSpan> StartAsync(WebApplication app, CancellationToken ct = default)
    {
        var watch = Stopwatch.StartNew();
        var settings = app.Services.GetRequiredService<ServerOptions>();
        var store = app.Services.GetRequiredService<GameStore>();
        bool clustered = settings.Clustering == ClusteringMode.AdoNet;
        if (settings.Database == DatabaseProvider.Postgres || clustered)
        {
            string cs = settings.PostgresConnectionString
                ?? throw new InvalidOperationException("Server:PostgresConnectionString is required for PostgreSQL");
            // Silos starting together take turns: one creates what is missing, the others find it done.
            await using var held = await OrleansSchema.LockAsync(cs, ct);
            if (clustered)
            {
                var ran = await OrleansSchema.EnsureAsync(held, ct);
                if (ran.Count > 0)
                    app.Logger.LogInformation("Orleans tables created: {Scripts}", string.Join(", ", ran));
            }
            await store.MigrateAsync(ct);
        }
        else
        {
            await store.MigrateAsync(ct);
        }
        var databases = watch.Elapsed;
        await app.StartAsync(ct);
        var took = watch.Elapsed;
        app.Logger.LogInformation("databases ready in {Db} ms, silo and listeners in {Host} ms",
            (int)databases.TotalMilliseconds, (int)(took - databases).TotalMilliseconds);
        var s = app.Services.GetRequiredService<ServerOptions>();
        app.Logger.LogInformation("Kavrintol server up in {Ms} ms: socket port {Socket}, http port {Http}, database {Db}, clustering {Clustering}",
            (int)took.TotalMilliseconds, s.SocketPort, s.HttpPort, s.Database, s.Clustering);
        return took;
    }

    private static bool IsAdmin(HttpContext c, ServerOptions s)
    {
        string key = c.Request.Headers["X-Admin-Key"].ToString();
        return !string.IsNullOrEmpty(s.AdminKey) && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(s.AdminKey));
    }

    /// <summary>Where a grain lives: ?grain=room&amp;id=..., ?grain=user&amp;id=... or ?grain=lobby; the silo endpoint
    /// (address:silo port) of its activation, 404 when it is not active anywhere. Needs the admin key.</summary>
    private static async Task<IResult> Whereabouts(HttpContext c, ServerOptions s, IGrainFactory grains)
    {
        if (!IsAdmin(c, s))
            return Results.Unauthorized();
        string id = c.Request.Query["id"].ToString();
        IAddressable? grain = c.Request.Query["grain"].ToString() switch
        {
            "lobby" => grains.GetGrain<ILobbyGrain>(0),
            "room" when int.TryParse(id, out int room) && room > 0 => grains.GetGrain<IRoomGrain>(room),
            "user" when id.Length is > 0 and <= 64 => grains.GetGrain<IUserGrain>(id),
            _ => null,
        };
        if (grain is null)
            return Results.BadRequest("grain=lobby, grain=room&id=<room id> or grain=user&id=<user id>");
        var silo = await grains.GetGrain<IManagementGrain>(0).GetActivationAddress(grain);
        return silo is null ? Results.NotFound() : Results.Ok(new { silo = silo.Endpoint.ToString() });
    }

    /// <summary>A moderator message to one user (?to=id) or to every user of this silo; needs the admin key in
    /// the X-Admin-Key header.</summary>
    private static async Task<IResult> AdminMessage(HttpContext c, ServerOptions s, Moderation moderation)
    {
        if (!IsAdmin(c, s))
            return Results.Unauthorized();
        string? to = c.Request.Query["to"];
        string text = c.Request.Query["text"].ToString();
        if (text.Length is 0 or > Moderation.MaxText)
            return Results.BadRequest("text of 1 to 1024 characters");
        return await moderation.SendAsync(to, text) is { } n ? Results.Ok(n) : Results.NotFound();
    }
}
