using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CinderMarrow.Server.Tests;

/// <summary>
/// A server begun in the background: its address is known at once, and what comes before it is ready waits for
/// it. The start is held at a known point (building its host) by giving it a game-services settings file that is
/// a named pipe: its read waits until the test writes the settings.
/// </summary>
public sealed class BackgroundStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cm-begin-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    private const int WriteOnly = 1, NonBlocking = 0x800, NoReader = 6; // O_WRONLY, O_NONBLOCK, ENXIO

    /// <summary>The settings file as a pipe.</summary>
    private string HoldingSettings()
    {
        var path = Path.Combine(_dir, GameServices.GameServicesSettings.FileName);
        Assert.True(mkfifo(path, 0b110_000_000) == 0, $"mkfifo failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>The pipe's writing end, once the server's start has opened it to read (until then there is no reader).</summary>
    private static async Task<FileStream> WhenReadingAsync(string pipe)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var fd = open(pipe, WriteOnly | NonBlocking);
            if (fd >= 0) return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
            Assert.True(Marshal.GetLastPInvokeError() == NoReader, $"open failed: {Marshal.GetLastPInvokeError()}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the server's start never read its settings file");
            await Task.Delay(5);
        }
    }

    /// <summary>Lets the held start go on: the settings are written and the pipe closed.</summary>
    private static async Task ReleaseAsync(FileStream pipe)
    {
        await using (pipe) await pipe.WriteAsync("""{ "leaderboards": ["hiscore"] }"""u8.ToArray());
    }

    private GameServerOptions Options() => new() { Urls = "http://127.0.0.1:0", DataDirectory = _dir };

    [Fact]
    public async Task Requests_made_while_the_server_starts_wait_and_are_all_answered()
    {
        var pipe = HoldingSettings();
        await using var server = GameServer.Begin(Options());
        var held = await WhenReadingAsync(pipe);
        using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var api = new Api(client);

        var time = client.GetAsync("gettime");
        var settings = client.GetAsync("remote-settings");
        var advert = client.GetAsync("ads/creative?kind=interstitial&unit=test&npa=0&seq=0");
        var account = api.SendAsync(HttpMethod.Post, "accounts", null, "{}");
        var early = new Task[] { time, settings, advert, account };
        await Task.Delay(300);
        Assert.False(server.Ready.IsCompleted);
        Assert.All(early, t => Assert.False(t.IsCompleted)); // neither refused nor answered: waiting in the backlog

        await ReleaseAsync(held);
        await server.Ready;
        Assert.Equal(HttpStatusCode.OK, (await time).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await settings).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await advert).StatusCode);
        var created = await account;
        Assert.Equal(HttpStatusCode.Created, created.Status);
        // The store is set up before the first request: the account is there to be read back.
        var player = Api.AccountOf(created);
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, $"players/{player.PlayerId}", player.Token)).Status);
    }

    [Fact]
    public async Task A_server_stopped_before_it_is_ready_lets_go_of_its_port_and_its_data()
    {
        var pipe = HoldingSettings();
        var server = GameServer.Begin(Options());
        var address = server.BaseAddress;
        Assert.NotEqual(0, address.Port);
        var held = await WhenReadingAsync(pipe);

        // Still building its host: the stop does not wait for it.
        await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            var refused = await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(address.Host, address.Port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }

        await ReleaseAsync(held);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Ready);
        File.Delete(pipe);
        await using var again = await GameServer.StartAsync(Options());
        using var client = new HttpClient { BaseAddress = again.BaseAddress };
        Assert.Equal(HttpStatusCode.Created, (await new Api(client).SendAsync(HttpMethod.Post, "accounts", null, "{}")).Status);
    }

    [Fact]
    public async Task An_address_in_use_is_refused_at_once()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        var options = Options();
        options.Urls = $"http://{taken.LocalEndPoint}";

        Assert.Throws<IOException>(() => GameServer.Begin(options));
        await Assert.ThrowsAsync<IOException>(() => GameServer.StartAsync(options));
    }
}
