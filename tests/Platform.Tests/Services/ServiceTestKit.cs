using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CinderMarrow.Platform.Core;
using CinderMarrow.Server;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Platform.Tests.Services;

/// <summary>One game web server on a free loopback port, with its own remote settings file.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const int LifeTimer = 60;
    public const int XSpeed = 4;

    private RunningGameServer? _server;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-services-" + Guid.NewGuid().ToString("N")[..12]);

    public Uri BaseAddress => _server!.BaseAddress;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        await File.WriteAllTextAsync(Path.Combine(_dir, GameServer.DefaultRemoteSettingsFileName),
            $$"""{ "LifeTimerInSeconds": {{LifeTimer}}, "xSpeed": {{XSpeed}} }""");
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = _dir,
            // The tests make many device accounts from one address.
            GameServices = new GameServicesSettings { AccountRequestsPerMinute = 10_000 },
        });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Addresses that fail in the ways a real network does.</summary>
internal static class DeadEnds
{
    /// <summary>A loopback port nobody listens on: connections are refused.</summary>
    public static Uri NothingListening()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>A listener that takes connections and never answers. Dispose it after the test.</summary>
    public static TcpListener Silent(out Uri address)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        return listener;
    }
}

/// <summary>Frames and waits bounded by wall-clock time, for answers that come over real sockets.</summary>
internal static class Pump
{
    public const float Frame = 1f / 60;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Steps frames until the condition holds.</summary>
    public static void Until(Engine game, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException($"Not reached: {what}.");
            game.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without stepping frames, so nothing is delivered through the main thread meanwhile.</summary>
    public static void WaitFor(Func<bool> done, string what)
    {
        if (!SpinWait.SpinUntil(done, Limit)) throw new TimeoutException($"Not reached: {what}.");
    }

    public static void Await(Task task, string what)
    {
        if (!task.Wait(Limit)) throw new TimeoutException($"Not finished: {what}.");
    }

    public static void Frames(Engine game, int count)
    {
        for (var i = 0; i < count; i++) game.Step(Frame);
    }
}

/// <summary>A message handler whose every request throws what no network error would.</summary>
internal sealed class ThrowingHandler : HttpMessageHandler
{
    public const string Message = "handler broke";

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        throw new InvalidOperationException(Message);
}

/// <summary>Bodies of an exact size in bytes, for answers at and over a limit.</summary>
internal static class Sized
{
    /// <summary>A JSON object of <paramref name="bytes"/> ASCII bytes: <paramref name="members"/> plus a padding member.</summary>
    public static string Json(int bytes, string members)
    {
        var frame = $$"""{{{members}},"pad":""}""";
        return frame.Insert(frame.Length - 2, new string('x', bytes - frame.Length));
    }
}
