using CinderMarrow.Desktop.Cli;
using CinderMarrow.Platform;
using CinderMarrow.Server;

namespace CinderMarrow.Desktop;

/// <summary>
/// The game's own web server on a free loopback port, begun as soon as the command line asks for it: a thread of
/// its own binds the socket (and sets up the thread pool the server needs, which an offline start never sets up
/// before its first frame) while the game checks its files and builds its engine; the host, the game-services
/// store and Kestrel are built and started once the game has made its first scene (<see cref="GameMade"/>), so
/// that the two starts do not contend for loading code. A request made before the server is ready waits in the
/// socket's backlog. The server's lines while it starts are not the game's (they never were: it used to start
/// before the game had a log); those from once it is ready go to the game's log.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly LateLog _log = new();
    private readonly TaskCompletionSource _gameMade = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<RunningGameServer?> _begun = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private EmbeddedServer(string dataDirectory)
    {
        new Thread(() =>
        {
            try { _begun.SetResult(Begin(dataDirectory)); }
            catch (Exception e) { _begun.SetException(e); }
        }) { IsBackground = true, Name = "Server start" }.Start();
    }

    /// <summary>Begins the embedded server, unless the command line asks for another one or none.</summary>
    public static EmbeddedServer? BeginFor(HostOptions options) =>
        options.Offline || options.ServerUrl != null ? null : new EmbeddedServer(options.DataDirectory);

    /// <summary>The server, once its socket is bound (this waits for it); null when it could not be bound (stderr says why).</summary>
    public RunningGameServer? Server => _begun.Task.GetAwaiter().GetResult();

    /// <summary>Where the server's lines and a failed start are written from now on (null: kept until there is a log again).</summary>
    public void Attach(Log? log) => _log.Attach(log);

    /// <summary>The game has made its first scene: the server may build and start.</summary>
    public void GameMade() => _gameMade.TrySetResult();

    private RunningGameServer? Begin(string dataDirectory)
    {
        RunningGameServer? server = null;
        try
        {
            server = GameServer.Begin(new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = Path.Combine(dataDirectory, "server"),
                Log = line =>
                {
                    if (server?.Ready.IsCompletedSuccessfully == true) _log.Write(line);
                },
            }, _gameMade.Task);
        }
        catch (IOException e)
        {
            Failed(e.Message);
            return null;
        }
        // A start that fails once the game has the address closes the socket: the game's requests are then refused,
        // as by a server that is down.
        server.Ready.ContinueWith(start => Failed(start.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return server;
    }

    private void Failed(string why)
    {
        Console.Error.WriteLine($"cinder-marrow: the embedded game server did not start ({why}); playing offline.");
        _log.Write($"The embedded game server did not start ({why}); playing offline.");
    }

    /// <summary>Stops the server: at once if it has not begun to set up its store, else once its start has ended.</summary>
    public void Dispose()
    {
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameMade(); // a start still held lets go of what it has
    }
}
