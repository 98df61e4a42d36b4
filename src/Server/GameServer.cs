using System.Net;
using CinderMarrow.Server.GameServices;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CinderMarrow.Server;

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
