using System.Data.Common;
using System.Globalization;
using System.Threading.RateLimiting;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace CinderMarrow.Server.GameServices;

/// <summary>Wires the game services into the server: settings, the store, its schema at start-up, rate limits.</summary>
public static class GameServicesSetup
{
    internal const string WritesPolicy = "game-services-writes";
    internal const string AccountsPolicy = "game-services-accounts";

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

        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.AddPolicy(WritesPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Request.Headers.Authorization.ToString(),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.WritesPerWindow,
                    Window = TimeSpan.FromSeconds(settings.WriteWindowSeconds),
                    QueueLimit = 0,
                }));
            limits.AddPolicy(AccountsPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.AccountRequestsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            limits.OnRejected = async (rejected, ct) =>
            {
                var response = rejected.HttpContext.Response;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ErrorReply("too many requests, try again later"), ContractJson.Options, ct).ConfigureAwait(false);
            };
        });
    }

    public static void Map(WebApplication app, ServerContext context)
    {
        app.UseRateLimiter();
        GameServicesEndpoints.Map(app, context, app.Services.GetRequiredService<GameServicesSettings>(),
            app.Services.GetRequiredService<IGameStore>());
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
