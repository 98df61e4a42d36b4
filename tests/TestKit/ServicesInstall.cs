/*
 * Pairs a headless TestGame with an HttpGameServices client and turns the client's callback calls
 * into ones that return their answer. Ask does the turning by stepping frames until the callback
 * has run; SignedIn, Open, Read and Commit go through it. Boot builds the pair, and Restart
 * replaces it on the same directory with the server, timeout and handler kept from the
 * constructor.
 */
using System.Text;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.TestKit;

/// <summary>One install: a headless game with its own data directory and a game-services client of one server.</summary>
public sealed class ServicesInstall : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly Uri _server;
    private readonly TimeSpan _timeout;
    private readonly HttpMessageHandler? _handler;

    public ServicesInstall(Uri server, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _server = server;
        _timeout = timeout ?? DefaultTimeout;
        _handler = handler;
        Boot();
    }

    /// <summary>
    /// Set before the constructor body runs, so Boot can use it. TestGame treats a directory it is
    /// given as not its own and leaves it on dispose, which lets the data survive Restart.
    /// </summary>
    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "cm-account-" + Guid.NewGuid().ToString("N")[..12]);
    public TestGame Host { get; private set; } = null!;
    public HttpGameServices Services { get; private set; } = null!;

    public string File => Services.AccountFile;

    /// <summary>A new program start on the same data directory.</summary>
    public ServicesInstall Restart()
    {
        Services.Dispose();
        Host.Dispose();
        Boot();
        return this;
    }

    private void Boot()
    {
        Host = TestGame.Create(dataDirectory: Directory);
        Services = new HttpGameServices(Host.Game, _server, _timeout, _handler);
    }

    /// <summary>Makes the call and steps frames until its answer has come.</summary>
    public T Ask<T>(Action<Action<T>> call)
    {
        // A separate flag, because an answer may itself be the default value, such as false from a
        // refused sign-in.
        var done = false;
        T result = default!;
        call(value =>
        {
            result = value;
            done = true;
        });
        // The condition is tested before the first frame, so a callback that ran at once costs
        // none; a missing answer ends in a TimeoutException.
        Host.UntilAnswered(() => done, what: "the game services' answer");
        return result;
    }

    /// <summary>Signs in; fails with the log when the server refuses.</summary>
    public ServicesInstall SignedIn()
    {
        if (!Ask<bool>(Services.Authenticate))
            throw new InvalidOperationException("Sign-in failed:\n  " + string.Join("\n  ", Host.LogLines));
        return this;
    }

    public (SavedGameRequestStatus, SavedGameMetadata?) Open(string name) =>
        Ask<(SavedGameRequestStatus, SavedGameMetadata?)>(cb => Services.OpenSavedGame(name, (s, m) => cb((s, m))));

    /// <summary>
    /// Latin-1 maps every byte to the character of the same number, so binary data survives as a
    /// string; UTF-8 would replace invalid bytes.
    /// </summary>
    public (SavedGameRequestStatus, string) Read(SavedGameMetadata game) =>
        Ask<(SavedGameRequestStatus, string)>(cb => Services.ReadSavedGame(game, (s, b) => cb((s, Encoding.Latin1.GetString(b)))));

    public SavedGameRequestStatus Commit(SavedGameMetadata game, string description, byte[] data) =>
        Ask<SavedGameRequestStatus>(cb => Services.CommitSavedGame(game, description, data, (s, _) => cb(s)));

    public void Dispose()
    {
        Services.Dispose();
        Host.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
