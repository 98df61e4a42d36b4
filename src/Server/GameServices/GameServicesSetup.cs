using System.Data.Common;
using System.Globalization;
using System.Threading.RateLimiting;
using CinderMarrow.Contracts;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace CinderMarrow.Server.GameServices;

/// <summary>Wires the game services into the server: settings, the store, its schema at start-up, rate limits.</summary>
public static class GameServicesSetup
{
    internal const string WritesPolicy = "game-services-writes";
    internal const string SignUpPolicy = "game-services-sign-ups";
    internal const string JoinPolicy = "game-services-joins";

    /// <summary>The store: PostgreSQL when a connection string is set, else SQLite in the data directory.</summary>
    public static IGameStore CreateStore(GameServerOptions options, ServerContext context)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            try
            {
                return new PostgresGameStore(options.PostgresConnectionString);
            }
            catch (ArgumentException e)
            {
                throw new InvalidOperationException($"The PostgreSQL connection string is not valid ({e.Message}).", e);
            }
        }
        Directory.CreateDirectory(context.DataDirectory);
        return new SqliteGameStore(context.PathOf(SqliteGameStore.DefaultFileName));
    }

    public static void AddServices(IServiceCollection services, GameServerOptions options, ServerContext context)
    {
        var settings = options.GameServices ?? GameServicesSettings.Load(context.DataDirectory, context.Log);
        var problem = settings.Problem();
        if (problem != null) throw new InvalidOperationException($"The game-services settings are not usable: {problem}.");
        services.AddSingleton(settings);
        services.AddSingleton(_ => CreateStore(options, context));
        services.AddHostedService<SchemaStartup>();
        // After the schema: hosted services start in the order they are added.
        services.AddSingleton<BoardPruner>();
        services.AddHostedService(provider => provider.GetRequiredService<BoardPruner>());

        services.AddSingleton<AttackLog>();
        services.AddSingleton<GameServicesApi>();
        services.AddHostedService<AttackLogTimer>();

        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Writes count per signed-in player (resolved from the token before the limiter runs, so no spelling
            // of the header makes a new allowance); requests without a known token count per address.
            limits.AddPolicy(WritesPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                GameServicesApi.SignedInPlayer(http) is { } player ? "player " + player.PlayerId : "address " + AddressOf(http),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.WritesPerWindow,
                    Window = TimeSpan.FromSeconds(settings.WriteWindowSeconds),
                    QueueLimit = 0,
                }));
            limits.AddPolicy(SignUpPolicy, http => PerAddressPerMinute(http, settings.AccountRequestsPerMinute));
            limits.AddPolicy(JoinPolicy, http => PerAddressPerMinute(http, settings.JoinAttemptsPerMinute));
            limits.OnRejected = async (rejected, ct) =>
            {
                rejected.HttpContext.RequestServices.GetRequiredService<AttackLog>().Count(Refusal.RateLimited);
                var response = rejected.HttpContext.Response;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ErrorReply("too many requests, try again later"), ContractJson.Of<ErrorReply>(), cancellationToken: ct)
                    .ConfigureAwait(false);
            };
        });

        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            // Only the configured proxies: by default loopback would be trusted, and anyone on it could pick an address.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in settings.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            forwarded.ForwardLimit = null;
        });
    }

    /// <summary>The client's address: the connection's, or the one a trusted proxy forwarded.</summary>
    internal static string AddressOf(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "";

    private static RateLimitPartition<string> PerAddressPerMinute(HttpContext http, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(AddressOf(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });

    public static void Map(WebApplication app, ServerContext context)
    {
        var api = app.Services.GetRequiredService<GameServicesApi>();
        // With no proxy named the middleware would believe every sender, so it is only there with proxies to trust.
        if (app.Services.GetRequiredService<GameServicesSettings>().TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.StartsWithSegments(GameServicesRoutes.Prefix, StringComparison.Ordinal))
                await api.BeforeLimitsAsync(http).ConfigureAwait(false);
            await next(http).ConfigureAwait(false);
        });
        app.UseRateLimiter();
        GameServicesEndpoints.Map(app, context, api);
    }

    /// <summary>Writes the counted refusals of each minute that is over, even while no request comes.</summary>
    private sealed class AttackLogTimer(AttackLog log) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(10));
            try
            {
                while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) log.Flush();
            }
            catch (OperationCanceledException)
            {
            }
        }

        public override async Task StopAsync(CancellationToken cancellationToken)
        {
            await base.StopAsync(cancellationToken).ConfigureAwait(false);
            log.FlushAll();
        }
    }

    /// <summary>Creates or upgrades the schema before the server takes requests.</summary>
    private sealed class SchemaStartup(IGameStore store) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            try
            {
                await store.InitialiseAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (DbException e)
            {
                throw new InvalidOperationException($"The game-services database could not be set up: {e.Message}", e);
            }
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
