using System.Net;
using CinderMarrow.Server.GameServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CinderMarrow.Server;

/// <summary>How to start the game's web server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The remote settings file; a relative path is taken from <see cref="DataDirectory"/>.</summary>
    public string? RemoteSettingsFile { get; set; }

    /// <summary>Where the server keeps its files; the application's folder when not set.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Receives the server's own log lines and framework warnings. Silent when not set.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The clock behind /gettime and the game services' times.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The game services keep their data in this PostgreSQL database when set (several servers may share it);
    /// otherwise in an SQLite file in <see cref="DataDirectory"/>.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Leaderboards, achievements and write limits; read from the data directory's game-services.json when not set.</summary>
    public GameServicesSettings? GameServices { get; set; }
}

/// <summary>Files and log of one server instance, shared by the endpoint groups.</summary>
public sealed class ServerContext
{
    internal ServerContext(string dataDirectory, string remoteSettingsFile, Action<string> log, TimeProvider clock)
    {
        DataDirectory = dataDirectory;
        RemoteSettingsFile = remoteSettingsFile;
        Log = log;
        Clock = clock;
    }

    public string DataDirectory { get; }
    public string RemoteSettingsFile { get; }
    public Action<string> Log { get; }
    public TimeProvider Clock { get; }

    /// <summary>A path for a server file inside the data directory.</summary>
    public string PathOf(string fileName) => Path.Combine(DataDirectory, fileName);
}

public static class GameServer
{
    public const string DefaultRemoteSettingsFileName = "remote-settings.json";

    /// <summary>Starts the server in this process and returns once it is listening.</summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken ct = default)
    {
        var app = Build(options);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault()
                ?? throw new InvalidOperationException("The web server reports no listening address.");
            return new RunningGameServer(app, new Uri(NormaliseAddress(first)));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    internal static WebApplication Build(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = options.Log ?? (_ => { });

        // An empty builder: no configuration, environment or console logging of its own, so an embedding
        // host's environment variables cannot move or reconfigure the server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddRoutingCore();
        // The host process owns Ctrl+C and SIGTERM; the server stops when it is disposed.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (options.Log != null) builder.Logging.AddProvider(new CallbackLoggerProvider(options.Log));

        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? builder.Environment.ContentRootPath);
        var settingsFile = Path.GetFullPath(
            Path.Combine(dataDirectory, options.RemoteSettingsFile ?? DefaultRemoteSettingsFileName));
        var context = new ServerContext(dataDirectory, settingsFile, log, options.Clock);
        builder.Services.AddSingleton(context);
        // One reader of the remote settings: served as they are, and read by the score check.
        builder.Services.AddSingleton(_ => new RemoteSettingsFile(context.RemoteSettingsFile, context.Log));
        GameServicesSetup.AddServices(builder.Services, options, context);

        var app = builder.Build();
        app.Use(AnswerHeadAsGet);
        app.UseRouting(); // after the HEAD mapping, so HEAD requests match GET routes
        MapEndpoints(app, context);
        return app;
    }

    /// <summary>Every endpoint group of the server, each in its own class.</summary>
    private static void MapEndpoints(WebApplication app, ServerContext context)
    {
        TimeEndpoints.Map(app, context);
        PageEndpoints.Map(app);
        RemoteSettingsEndpoints.Map(app, context);
        AdEndpoints.Map(app);
        GameServicesSetup.Map(app, context);
    }

    /// <summary>Every GET route answers HEAD too: the request is routed and handled as GET, and its body dropped.</summary>
    private static async Task AnswerHeadAsGet(HttpContext http, RequestDelegate next)
    {
        if (!HttpMethods.IsHead(http.Request.Method))
        {
            await next(http).ConfigureAwait(false);
            return;
        }
        var body = http.Response.Body;
        http.Request.Method = HttpMethods.Get;
        http.Response.Body = Stream.Null;
        try
        {
            await next(http).ConfigureAwait(false);
        }
        finally
        {
            http.Response.Body = body;
            http.Request.Method = HttpMethods.Head;
        }
    }

    /// <summary>Kestrel reports wildcard hosts as given; a client needs a host it can reach.</summary>
    private static string NormaliseAddress(string address)
    {
        var uri = new UriBuilder(address);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
            uri.Host = IPAddress.Loopback.ToString();
        if (!uri.Path.EndsWith('/')) uri.Path += "/";
        return uri.Uri.ToString();
    }

    private sealed class PassiveLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A started server. Disposing it stops it.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningGameServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server really listens on, ending in '/'.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Stops listening and lets running requests finish.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
            await _app.StopAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
