using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// The game-services platform served by the game's web server under <see cref="GameServicesRoutes.Prefix"/>. The player signs in with a
/// device account: made on the first sign-in of an install and kept in <see cref="AccountFileName"/> in the
/// data directory (owner-only); a second install joins the same player with a one-time code. Requests run on
/// the thread pool under a <see cref="MainThread"/> work token, each bounded by the time-out; every answer is
/// delivered on the main thread, where all of this object's state changes. Failures write one plain line to
/// the log (never the token).
/// </summary>
public sealed class HttpGameServices : IGameServices, IDisposable
{
    public const string AccountFileName = "game-services-account.json";

    /// <summary>The most a single answer may hold (a saved game is at most 64 KiB of text).</summary>
    private const int MaxAnswerBytes = 1024 * 1024;

    private readonly Engine _game;
    private readonly Uri _api;
    private readonly TimeSpan _timeout;
    private readonly HttpClient _http;
    private readonly DeviceAccount _account;
    // Sign-in and join read and replace the account file one at a time.
    private readonly SemaphoreSlim _accountGate = new(1, 1);

    private DeviceCredentials? _signedIn;
    // Commits leave one after another, each once the one before has been answered, so the server receives them
    // in the order the game made them and the last one made is the one kept. Main thread only.
    private Task _lastCommit = Task.CompletedTask;
    private List<Action<bool>>? _pendingSignIn;

    /// <param name="serverBase">The game's web server.</param>
    /// <param name="timeout">How long one request may take before it counts as failed.</param>
    public HttpGameServices(Engine game, Uri serverBase, TimeSpan timeout) : this(game, serverBase, timeout, null)
    {
    }

    /// <param name="handler">Sends the requests (tests put a slow network in here); it stays the caller's to dispose.</param>
    internal HttpGameServices(Engine game, Uri serverBase, TimeSpan timeout, HttpMessageHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(serverBase);
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        _game = game;
        _api = new Uri(ServerUris.AsDirectory(serverBase), GameServicesRoutes.Prefix.TrimStart('/') + "/");
        _timeout = timeout;
        // The time-out is applied per request, so the client itself never gives up on its own.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _account = new DeviceAccount(Path.Combine(game.DataDirectory, AccountFileName));
        if (_api.Scheme != Uri.UriSchemeHttps && !_api.IsLoopback)
            game.Log.Write($"Game services: {_api.GetLeftPart(UriPartial.Authority)} is not https; the account token travels unencrypted.");
    }

    /// <summary>Where the device account is kept.</summary>
    public string AccountFile => _account.Path;

    public bool IsOnline => true;
    public bool IsAuthenticated => _signedIn != null;
    public string UserName { get; private set; } = "";
    public string PlayerId => _signedIn?.PlayerId ?? "";
    public IGameServicesScreens? Screens { get; set; }

    /// <summary>What the player's device list calls this install; sent when it makes or joins an account.</summary>
    public string DeviceName { get; set; } = DefaultDeviceName();

    public bool LinkChoicePending => _signedIn?.LinkChoicePending == true;

    // Saved games, the player's e-mail and debug logging need no set-up on this platform.
    public void Initialize() { }

    public void Dispose()
    {
        _http.Dispose();
        _accountGate.Dispose();
    }

    // ---- sign-in -------------------------------------------------------------------------

    /// <summary>
    /// Signs in with the stored account, or makes one when the install has none. Calls made while a sign-in is
    /// under way share its answer, so two quick calls never make two accounts.
    /// </summary>
    public void Authenticate(Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (_pendingSignIn != null)
        {
            _pendingSignIn.Add(onResult);
            return;
        }
        if (_signedIn != null)
        {
            _game.MainThread.Post(() => onResult(true));
            return;
        }
        _pendingSignIn = [onResult];
        Run(SignInAsync, outcome =>
        {
            if (outcome.Account != null)
            {
                _signedIn = outcome.Account;
                UserName = outcome.Name;
            }
            else
            {
                _game.Log.Write("Game services: sign-in failed: " + outcome.Failure);
            }
            var waiting = _pendingSignIn;
            _pendingSignIn = null;
            foreach (var answer in waiting) answer(outcome.Account != null);
        });
    }

    private async Task<AccountOutcome> SignInAsync()
    {
        await _accountGate.WaitAsync().ConfigureAwait(false);
        try
        {
            DeviceCredentials? stored;
            try { stored = _account.Read(); }
            catch (DeviceAccountException e) { return AccountOutcome.Failed(e.Message + "; it is left as it is"); }

            if (stored == null) return await CreateAccountAsync().ConfigureAwait(false);

            var reply = await SendAsync(HttpMethod.Get, GameServicesRoutes.Fill(GameServicesRoutes.Player, stored.PlayerId), stored, null).ConfigureAwait(false);
            if (reply.Status == HttpStatusCode.OK && Parse<PlayerReply>(reply) is { } player)
                return new AccountOutcome(stored, player.Name, null);
            if (reply.Status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.NotFound)
                return AccountOutcome.Failed($"the server does not accept the account kept in {_account.Path} ({(int)reply.Status}); the file is kept (move it away to start a new account)");
            return AccountOutcome.Failed(reply.Describe());
        }
        finally
        {
            _accountGate.Release();
        }
    }

    private async Task<AccountOutcome> CreateAccountAsync()
    {
        var reply = await SendAsync(HttpMethod.Post, GameServicesRoutes.Fill(GameServicesRoutes.Accounts), null, new NewAccountBody(null, DeviceName)).ConfigureAwait(false);
        if (reply.Status != HttpStatusCode.Created || Parse<AccountReply>(reply) is not { } created || !IsComplete(created))
            return AccountOutcome.Failed("no account could be made: " + reply.Describe());
        return Keep(created);
    }

    /// <summary>Stores a new account before it is used, so it is never used without being kept.</summary>
    private AccountOutcome Keep(AccountReply account, bool linkChoicePending = false)
    {
        var credentials = new DeviceCredentials(account.PlayerId, account.Token, linkChoicePending);
        try { _account.Write(credentials); }
        catch (DeviceAccountException e) { return AccountOutcome.Failed(e.Message); }
        return new AccountOutcome(credentials, account.Name, null);
    }

    // ---- saved games ---------------------------------------------------------------------

    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> onOpened)
    {
        ArgumentNullException.ThrowIfNull(onOpened);
        SavedGameCall(HttpMethod.Post, GameServicesRoutes.OpenSave, name, null, onOpened);
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> onRead)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(onRead);
        if (SignedInOrRefuse(() => onRead(SavedGameRequestStatus.AuthenticationError, [])) is not { } account) return;
        Run(() => SendAsync(HttpMethod.Get, GameServicesRoutes.Fill(GameServicesRoutes.SaveData, account.PlayerId, game.Name), account, null), reply =>
        {
            var status = StatusOf(reply, $"reading saved game {game.Name}");
            onRead(status, status == SavedGameRequestStatus.Success ? reply.Body : []);
        });
    }

    /// <summary>Replaces the saved game's data and description; its play time is kept as the open found it.</summary>
    public void CommitSavedGame(SavedGameMetadata game, string newDescription, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onCommitted)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(onCommitted);
        if (LinkChoicePending)
        {
            _game.Log.Write($"Game services: saved game {game.Name} not written: this install joined another device's player and the progress to keep is not chosen yet.");
            _game.MainThread.Post(() => onCommitted(SavedGameRequestStatus.AuthenticationError, null));
            return;
        }
        // One character per byte: anything outside printable ASCII reaches the server as it is, and is refused there.
        var body = new SaveBody(newDescription ?? "", Encoding.Latin1.GetString(data), (long)game.TotalTimePlayed.TotalMilliseconds);
        var previous = _lastCommit;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _lastCommit = done.Task;
        SavedGameCall(HttpMethod.Put, GameServicesRoutes.Save, game.Name, body, onCommitted, previous, done);
    }

    /// <param name="after">A request that must have been answered before this one leaves.</param>
    /// <param name="done">Completed once this request has been answered (or refused here).</param>
    private void SavedGameCall(HttpMethod method, string route, string name, object? body,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onAnswer, Task? after = null, TaskCompletionSource? done = null)
    {
        if (SignedInOrRefuse(() => onAnswer(SavedGameRequestStatus.AuthenticationError, null)) is not { } account)
        {
            done?.SetResult();
            return;
        }
        var what = method == HttpMethod.Put ? $"writing saved game {name}" : $"opening saved game {name}";
        var path = GameServicesRoutes.Fill(route, account.PlayerId, name ?? "");
        Run(async () =>
        {
            try
            {
                if (after != null) await after.ConfigureAwait(false);
                return await SendAsync(method, path, account, body).ConfigureAwait(false);
            }
            finally
            {
                done?.SetResult();
            }
        }, reply =>
        {
            var status = StatusOf(reply, what);
            var metadata = status == SavedGameRequestStatus.Success ? MetadataOf(Parse<SaveReply>(reply)) : null;
            if (status == SavedGameRequestStatus.Success && metadata == null)
            {
                _game.Log.Write($"Game services: {what}: the answer is not a saved game");
                status = SavedGameRequestStatus.InternalError;
            }
            onAnswer(status, metadata);
        });
    }

    // ---- leaderboards and achievements ---------------------------------------------------

    public void ReportScore(long score, TimeSpan runDuration, string leaderboardId, Action<bool> onReported)
    {
        ArgumentNullException.ThrowIfNull(onReported);
        var durationMs = (long)Math.Max(0, Math.Min(runDuration.TotalMilliseconds, long.MaxValue));
        Report(_ => GameServicesRoutes.Fill(GameServicesRoutes.Scores, leaderboardId ?? ""), new ScoreBody(score, durationMs),
            $"reporting score {score} to {leaderboardId}", onReported);
    }

    /// <summary>100 per cent (or more) unlocks the achievement; this platform keeps no partial progress, so less is refused.</summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> onReported)
    {
        ArgumentNullException.ThrowIfNull(onReported);
        if (percent < 100)
        {
            _game.MainThread.Post(() => onReported(false));
            return;
        }
        Report(player => GameServicesRoutes.Fill(GameServicesRoutes.Unlock, player, achievementId ?? ""), new EmptyBody(),
            $"unlocking achievement {achievementId}", onReported);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> onReported)
    {
        ArgumentNullException.ThrowIfNull(onReported);
        Report(player => GameServicesRoutes.Fill(GameServicesRoutes.Increment, player, achievementId ?? ""), new StepsBody(steps),
            $"incrementing achievement {achievementId} by {steps}", onReported);
    }

    /// <param name="path">The request's path for the signed-in player's id.</param>
    private void Report(Func<string, string> path, object body, string what, Action<bool> onReported)
    {
        if (SignedInOrRefuse(() => onReported(false)) is not { } account) return;
        var resolved = path(account.PlayerId);
        Run(() => SendAsync(HttpMethod.Post, resolved, account, body),
            reply => onReported(StatusOf(reply, what) == SavedGameRequestStatus.Success));
    }

    public void LoadLeaderboard(string leaderboardId, LeaderboardSpan span, Action<ServiceAnswer<LeaderboardPage>> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var query = $"?span={LeaderboardSpans.NameOf(span)}&top=100&around={LeaderboardSpans.MaxAround}";
        Ask<BoardReply, LeaderboardPage>(HttpMethod.Get, _ => GameServicesRoutes.Fill(GameServicesRoutes.Leaderboard, leaderboardId ?? "") + query, null,
            "the leaderboard", board => PageOf(board, span), onLoaded);
    }

    public void LoadAchievements(Action<ServiceAnswer<IReadOnlyList<AchievementState>>> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Ask<List<AchievementReply>, IReadOnlyList<AchievementState>>(HttpMethod.Get,
            player => GameServicesRoutes.Fill(GameServicesRoutes.Achievements, player), null,
            "the achievements", list => list.Select(StateOf).ToArray(), onLoaded);
    }

    // ---- the daily climb -----------------------------------------------------------------

    public void ReportDailyClimb(int day, long score, byte[] ghost, Action<ServiceAnswer<DailyScoreReply>> onReported)
    {
        ArgumentNullException.ThrowIfNull(onReported);
        ArgumentNullException.ThrowIfNull(ghost);
        Ask<DailyScoreReply, DailyScoreReply>(HttpMethod.Post, _ => GameServicesRoutes.Fill(GameServicesRoutes.DailyScores, DayName(day)),
            new DailyScoreBody(score, Convert.ToBase64String(ghost)), $"the daily climb of {DayName(day)}", r => r, onReported);
    }

    public void LoadDailyBoard(int day, Action<ServiceAnswer<DailyBoardReply>> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Ask<DailyBoardReply, DailyBoardReply>(HttpMethod.Get, _ => GameServicesRoutes.Fill(GameServicesRoutes.DailyBoard, DayName(day)) + "?top=100",
            null, $"the daily board of {DayName(day)}", r => r, onLoaded);
    }

    public void LoadGhost(int day, string playerId, Action<ServiceAnswer<GhostReply>> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Ask<GhostReply, GhostReply>(HttpMethod.Get, _ => GameServicesRoutes.Fill(GameServicesRoutes.DailyGhost, DayName(day), playerId ?? ""),
            null, $"a ghost of {DayName(day)}", r => r, onLoaded);
    }

    private static string DayName(int day) =>
        DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- the account ---------------------------------------------------------------------

    public void ChangeName(string name, Action<ServiceAnswer<string>> onChanged)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        var player = PlayerId;
        Ask<PlayerReply, string>(HttpMethod.Put, id => GameServicesRoutes.Fill(GameServicesRoutes.PlayerName, id), new NameBody(name ?? ""),
            "the new name", p => p.Name, answer =>
        {
            // A join in the meantime made this install another player: the answer is about the old one.
            if (answer.Succeeded && PlayerId == player) UserName = answer.Value!;
            onChanged(answer);
        });
    }

    public void CreateJoinCode(Action<ServiceAnswer<JoinCode>> onCreated)
    {
        ArgumentNullException.ThrowIfNull(onCreated);
        Ask<JoinCodeReply, JoinCode>(HttpMethod.Post, id => GameServicesRoutes.Fill(GameServicesRoutes.JoinCodes, id), new EmptyBody(),
            "a link code", c => new JoinCode(c.Code, c.ExpiresAt.UtcDateTime), onCreated);
    }

    /// <summary>
    /// Joins the player who showed the code, sending this install's own token so that its first account is merged
    /// into that player. On success the new account replaces the stored one, marked as waiting for the choice of
    /// the progress to keep, and this install is signed in as that player; its saved games are read but not
    /// written until <see cref="FinishLinkChoice"/>, so neither side's progress is replaced before the player has
    /// chosen. On failure nothing changes.
    /// </summary>
    public void JoinWithCode(string code, Action<ServiceAnswer<string>> onJoined)
    {
        ArgumentNullException.ThrowIfNull(onJoined);
        var typed = (code ?? "").Trim();
        var own = _signedIn;
        var body = new CodeBody(typed, DeviceName);
        Run(async () =>
        {
            await _accountGate.WaitAsync().ConfigureAwait(false);
            try
            {
                var reply = await SendAsync(HttpMethod.Post, GameServicesRoutes.Fill(GameServicesRoutes.Join), own, body).ConfigureAwait(false);
                if (reply.Status == HttpStatusCode.OK && Parse<AccountReply>(reply) is { } joined && IsComplete(joined))
                    return Keep(joined, linkChoicePending: true);
                return AccountOutcome.Failed(reply.Reason("the link code"));
            }
            finally
            {
                _accountGate.Release();
            }
        }, outcome =>
        {
            if (outcome.Account == null)
            {
                _game.Log.Write("Game services: joining another install failed: " + outcome.Failure);
                onJoined(ServiceAnswer<string>.Failed(outcome.Failure!));
                return;
            }
            _signedIn = outcome.Account;
            UserName = outcome.Name;
            _game.Log.Write("Game services: this install now plays as " + outcome.Name + "; the progress to keep is to be chosen.");
            onJoined(ServiceAnswer<string>.Ok(outcome.Name));
        });
    }

    /// <summary>
    /// Saved games are written again from now on, and the account file forgets the wait: at once when no sign-in
    /// or join holds the file, else as soon as that one is done.
    /// </summary>
    public void FinishLinkChoice()
    {
        if (_signedIn is not { LinkChoicePending: true } pending) return;
        var chosen = pending with { LinkChoicePending = false };
        _signedIn = chosen;
        _game.Log.Write("Game services: the progress to keep is chosen; saved games are written again.");
        if (_accountGate.Wait(0))
        {
            var failure = ForgetLinkChoice(chosen);
            if (failure != null) LogUnkeptChoice(failure);
            return;
        }
        Run(async () =>
        {
            await _accountGate.WaitAsync().ConfigureAwait(false);
            return AccountOutcome.Failed(ForgetLinkChoice(chosen) ?? "");
        }, outcome =>
        {
            if (outcome.Failure is { Length: > 0 } failure) LogUnkeptChoice(failure);
        });
    }

    /// <summary>Writes the account without the wait, unless a join has stored another one since; null or why not. Releases the gate.</summary>
    private string? ForgetLinkChoice(DeviceCredentials chosen)
    {
        try
        {
            if (_account.Read() is { } stored && stored.Token == chosen.Token) _account.Write(chosen);
            return null;
        }
        catch (DeviceAccountException e)
        {
            return e.Message;
        }
        finally
        {
            _accountGate.Release();
        }
    }

    private void LogUnkeptChoice(string failure) =>
        _game.Log.Write("Game services: the choice could not be kept in the account file (" + failure + "); the next start asks again.");

    // ---- versions and devices --------------------------------------------------------------

    public void LoadSavedGameVersions(string name, Action<ServiceAnswer<IReadOnlyList<SavedGameVersion>>> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Ask<List<SaveVersionReply>, IReadOnlyList<SavedGameVersion>>(HttpMethod.Get,
            id => GameServicesRoutes.Fill(GameServicesRoutes.SaveVersions, id, name ?? ""), null, "the saved versions",
            list => list.Select(VersionOf).ToArray(), onLoaded);
    }

    public void KeepSavedGameCopy(string name, string description, byte[] data, Action<ServiceAnswer<SavedGameVersion>> onKept)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(onKept);
        Ask<SaveVersionReply, SavedGameVersion>(HttpMethod.Post, id => GameServicesRoutes.Fill(GameServicesRoutes.SaveVersions, id, name ?? ""),
            new SaveBody(description ?? "", Encoding.Latin1.GetString(data), 0), "a copy of the saved game", VersionOf, onKept);
    }

    public void RestoreSavedGameVersion(string name, long versionId, Action<ServiceAnswer<SavedGameMetadata>> onRestored)
    {
        ArgumentNullException.ThrowIfNull(onRestored);
        Ask<SaveReply, SavedGameMetadata>(HttpMethod.Post,
            id => GameServicesRoutes.Fill(GameServicesRoutes.RestoreVersion, id, name ?? "", versionId.ToString(CultureInfo.InvariantCulture)),
            new EmptyBody(), "the restore", r => MetadataOf(r)!, onRestored);
    }

    public void LoadDevices(Action<ServiceAnswer<IReadOnlyList<LinkedDevice>>> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Ask<List<DeviceReply>, IReadOnlyList<LinkedDevice>>(HttpMethod.Get, id => GameServicesRoutes.Fill(GameServicesRoutes.Devices, id), null,
            "the devices", list => list.Select(d => new LinkedDevice(d.DeviceId ?? "", d.Name ?? "", d.LastSeenAt.UtcDateTime, d.Current)).ToArray(),
            onLoaded);
    }

    public void RemoveDevice(string deviceId, Action<ServiceAnswer<string>> onRemoved)
    {
        ArgumentNullException.ThrowIfNull(onRemoved);
        if (SignedInOrRefuse(() => onRemoved(ServiceAnswer<string>.Failed("Not signed in."))) is not { } account) return;
        var id = deviceId ?? "";
        Run(() => SendAsync(HttpMethod.Delete, GameServicesRoutes.Fill(GameServicesRoutes.Device, account.PlayerId, id), account, null), reply =>
        {
            if (reply.Succeeded)
            {
                onRemoved(ServiceAnswer<string>.Ok(id));
                return;
            }
            _game.Log.Write($"Game services: removing a device: {reply.Describe()}");
            onRemoved(ServiceAnswer<string>.Failed(reply.Reason("the removal")));
        });
    }

    private static SavedGameVersion VersionOf(SaveVersionReply v) =>
        new(v.VersionId, v.Description ?? "", v.WrittenAt.UtcDateTime, v.DeviceName ?? "", v.Kept, v.Current, v.Data ?? "");

    /// <summary>The machine's name, cut to what the server takes; a plain word when it has none that fits.</summary>
    private static string DefaultDeviceName()
    {
        string name;
        try { name = Environment.MachineName; }
        catch (InvalidOperationException) { name = ""; }
        var kept = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.').ToArray()).Trim();
        return kept.Length == 0 ? "Desktop" : kept[..Math.Min(kept.Length, 40)];
    }

    // ---- screens -------------------------------------------------------------------------

    public void ShowAchievementsUI()
    {
        if (Screens != null) Screens.ShowAchievements(this);
        else _game.Log.Write("Game services: no achievements screen.");
    }

    public void ShowLeaderboardUI()
    {
        if (Screens != null) Screens.ShowLeaderboard(this);
        else _game.Log.Write("Game services: no leaderboard screen.");
    }

    // ---- requests ------------------------------------------------------------------------

    /// <summary>The signed-in account; null (and <paramref name="refuse"/> answers on the next frame) when nobody is.</summary>
    private DeviceCredentials? SignedInOrRefuse(Action refuse)
    {
        if (_signedIn != null) return _signedIn;
        _game.MainThread.Post(refuse);
        return null;
    }

    /// <summary>A request of the signed-in player whose answer is shown to them: a value, or a short reason.</summary>
    /// <param name="path">The request's path for the signed-in player's id.</param>
    private void Ask<TReply, T>(HttpMethod method, Func<string, string> path, object? body, string what, Func<TReply, T> convert,
        Action<ServiceAnswer<T>> onAnswer) where TReply : class where T : class
    {
        if (SignedInOrRefuse(() => onAnswer(ServiceAnswer<T>.Failed("Not signed in."))) is not { } account) return;
        var resolved = path(account.PlayerId);
        Run(() => SendAsync(method, resolved, account, body), reply =>
        {
            if (reply.Succeeded && Parse<TReply>(reply) is { } parsed)
            {
                onAnswer(ServiceAnswer<T>.Ok(convert(parsed)));
                return;
            }
            _game.Log.Write($"Game services: {what}: {reply.Describe()}");
            onAnswer(ServiceAnswer<T>.Failed(reply.Reason(what)));
        });
    }

    /// <summary>
    /// Runs the request in the background and hands its result to <paramref name="answer"/> on the main thread;
    /// work that throws is answered with <paramref name="failed"/>'s result.
    /// </summary>
    private void Run<T>(Func<Task<T>> work, Action<T> answer, Func<Exception, T> failed) =>
        _game.MainThread.RunInBackground(async () =>
        {
            var result = await work().ConfigureAwait(false);
            _game.MainThread.Post(() => answer(result));
        }, e => answer(failed(e)));

    private void Run(Func<Task<Reply>> work, Action<Reply> answer) =>
        Run(work, answer, e => Reply.NoAnswer($"the request failed ({e.GetType().Name})"));

    private void Run(Func<Task<AccountOutcome>> work, Action<AccountOutcome> answer) =>
        Run(work, answer, e => AccountOutcome.Failed($"the account could not be handled ({e.GetType().Name})"));

    private async Task<Reply> SendAsync(HttpMethod method, string path, DeviceCredentials? account, object? body)
    {
        using var cts = new CancellationTokenSource(_timeout);
        using var request = new HttpRequestMessage(method, new Uri(_api, path));
        if (account != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
        if (body != null)
        {
            request.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, ContractJson.Options.GetTypeInfo(body.GetType())));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (await BoundedBody.ReadAsync(response.Content, MaxAnswerBytes, cts.Token).ConfigureAwait(false) is not { } bytes)
                return Reply.NoAnswer($"{_api} answered more than {MaxAnswerBytes / (1024 * 1024)} MB; refused");
            return new Reply(response.StatusCode, bytes.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            return Reply.NoAnswer($"{_api} did not answer within {_timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Reply.NoAnswer($"{_api} is unreachable ({e.Message})");
        }
    }

    private SavedGameRequestStatus StatusOf(Reply reply, string what)
    {
        if (reply.Succeeded) return SavedGameRequestStatus.Success;
        _game.Log.Write($"Game services: {what}: {reply.Describe()}");
        return reply.Status switch
        {
            0 => SavedGameRequestStatus.TimeoutError,
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => SavedGameRequestStatus.AuthenticationError,
            HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.RequestEntityTooLarge => SavedGameRequestStatus.BadInputError,
            _ => SavedGameRequestStatus.InternalError,
        };
    }

    private static T? Parse<T>(Reply reply) where T : class
    {
        try { return JsonSerializer.Deserialize(reply.Body, ContractJson.Of<T>()); }
        catch (JsonException) { return null; }
    }

    /// <summary>An HTTP answer, or none (<see cref="Status"/> 0) and why.</summary>
    private sealed record Reply(HttpStatusCode Status, byte[] Body, string? NoAnswerReason)
    {
        public static Reply NoAnswer(string reason) => new(0, [], reason);

        public bool Succeeded => (int)Status is >= 200 and < 300;

        /// <summary>The server's own short reason, when it gave one.</summary>
        public string? ServerError => Status != 0 && Parse<ErrorReply>(this) is { Error.Length: > 0 } e ? e.Error : null;

        /// <summary>For the log.</summary>
        public string Describe() => Status == 0
            ? NoAnswerReason!
            : $"the server answered {(int)Status}" + (ServerError is { } reason ? $" ({reason})" : "");

        /// <summary>For the player: one short sentence.</summary>
        public string Reason(string what) => Status switch
        {
            0 => "The game server does not answer.",
            HttpStatusCode.TooManyRequests => "Too many tries; wait a minute.",
            HttpStatusCode.Unauthorized => "Not signed in.",
            _ when ServerError is { } reason => char.ToUpperInvariant(reason[0]) + reason[1..] + ".",
            _ => $"The server refused {what} ({(int)Status}).",
        };
    }

    private sealed record AccountOutcome(DeviceCredentials? Account, string Name, string? Failure)
    {
        public static AccountOutcome Failed(string reason) => new(null, "", reason);
    }

    // The server's answers are outside input: any member may be missing.

    private static bool IsComplete(AccountReply account) =>
        !string.IsNullOrEmpty(account.PlayerId) && !string.IsNullOrEmpty(account.Token) && account.Name != null;

    private static SavedGameMetadata? MetadataOf(SaveReply? save) => save?.Name == null
        ? null
        : new SavedGameMetadata(save.Name, save.Description ?? "",
            save.ModifiedAt?.UtcDateTime ?? DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc),
            TimeSpan.FromMilliseconds(Math.Max(0, save.PlayTimeMs)));

    private static LeaderboardEntry EntryOf(EntryReply e) => new(e.Rank, e.PlayerId ?? "", e.Name ?? "", e.Score);

    private static LeaderboardPage PageOf(BoardReply board, LeaderboardSpan span) =>
        new(board.BoardId ?? "", span, (board.Entries ?? []).Select(EntryOf).ToArray(), board.Me is { } me ? EntryOf(me) : null,
            (board.Around ?? []).Select(EntryOf).ToArray());

    private static AchievementState StateOf(AchievementReply a) => new(a.Id ?? "", a.Name ?? a.Id ?? "", a.Description ?? "",
        a.Incremental, Math.Max(0, a.TotalSteps), Math.Max(0, a.CurrentSteps), a.Unlocked, a.UnlockedAt?.UtcDateTime);
}
