using System.Net;
using System.Net.Sockets;
using CinderMarrow.Server.GameServices;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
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
        ArgumentNullException.ThrowIfNull(options);
        if (SingleEndpoint(options.Urls) != null)
        {
            var server = Begin(options);
            try
            {
                await server.Ready.WaitAsync(ct).ConfigureAwait(false);
                return server;
            }
            catch
            {
                await server.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }

        // Host names or several addresses: Kestrel binds them itself.
        var app = Build(options, null);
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

    /// <summary>
    /// Binds the server's socket and returns: the address is known, and the host, the game-services store and
    /// Kestrel are then built and started on that socket on a worker thread. A client that connects before the
    /// server is ready waits in the socket's backlog and is answered once it is. <see cref="RunningGameServer.Ready"/>
    /// completes when the server answers, or fails with why it could not start.
    /// </summary>
    /// <param name="options">Its <see cref="GameServerOptions.Urls"/> must be one http address with an IP literal (port 0 picks a free port).</param>
    /// <param name="buildAfter">The host is built once this completes. A caller with start-up work of its own lets
    /// that go first, so that the two do not contend for the runtime's loading of code; early clients wait in the
    /// backlog meanwhile.</param>
    /// <exception cref="IOException">The address cannot be bound (in use, not this machine's).</exception>
    public static RunningGameServer Begin(GameServerOptions options, Task? buildAfter = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var endpoint = SingleEndpoint(options.Urls)
            ?? throw new ArgumentException($"A server begun in the background needs one http address with an IP literal, not '{options.Urls}'.", nameof(options));
        var (socket, bound, address) = Listen(endpoint);
        return new RunningGameServer(address, socket, buildAfter ?? Task.CompletedTask, () => Build(options, (socket, bound)));
    }

    /// <summary>A socket bound to <paramref name="endpoint"/> and listening, with its address for clients.</summary>
    /// <exception cref="IOException">The address cannot be bound (in use, not this machine's).</exception>
    private static (Socket Socket, IPEndPoint EndPoint, Uri Address) Listen(IPEndPoint endpoint)
    {
        Socket? socket = null;
        try
        {
            // As Kestrel would make it itself; it is given to Kestrel once the server is built.
            socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            if (endpoint.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(endpoint);
            socket.Listen(ListenBacklog);
            var bound = (IPEndPoint)socket.LocalEndPoint!;
            return (socket, bound, new Uri(NormaliseAddress("http://" + bound)));
        }
        catch (SocketException e)
        {
            socket?.Dispose();
            throw new IOException($"{endpoint} cannot be listened on: {e.Message}", e);
        }
    }

    /// <summary>Kestrel's own default.</summary>
    private const int ListenBacklog = 512;

    /// <summary>The endpoint of one http address with an IP literal host; null for anything else.</summary>
    private static IPEndPoint? SingleEndpoint(string urls) =>
        Uri.TryCreate(urls, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.AbsolutePath == "/"
            && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)
            ? new IPEndPoint(ip, uri.Port)
            : null;

    /// <param name="listening">A socket bound and listening already and its address, which Kestrel then takes as its own; null to bind <see cref="GameServerOptions.Urls"/>.</param>
    internal static WebApplication Build(GameServerOptions options, (Socket Socket, IPEndPoint EndPoint)? listening)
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
        if (listening is var (socket, bound))
        {
            builder.WebHost.UseUrls("http://" + bound);
            builder.WebHost.UseSockets(transport => transport.CreateBoundListenSocket = endpoint =>
                endpoint is IPEndPoint ip && ip.Equals(bound) ? socket : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        }
        else
        {
            builder.WebHost.UseUrls(options.Urls);
        }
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
