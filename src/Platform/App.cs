namespace CinderMarrow.Platform;

/// <summary>Application-level requests: quit, open a web address, and whether the game runs in an editor.</summary>
public sealed class App
{
    private readonly List<string> _openedUrls = new();

    public bool QuitRequested { get; private set; }

    /// <summary>Always false: there is no development editor.</summary>
    public bool IsEditor => false;

    /// <summary>What opening a web address does; the desktop host opens the browser. Tests leave it unset.</summary>
    public Action<string>? UrlOpener { get; set; }

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the window has the input focus and is not minimised; hosts without a window leave it true.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Runs once when the program is about to end (a quit, or the window closed): last writes go here.</summary>
    public event Action? Quitting;

    private bool _quitNotified;

    /// <summary>Longest time a host goes on stepping frames for <see cref="PendingWork"/> once the program is to end.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Work that should finish before the program ends (a cloud save on its way): while it answers true, a
    /// host that is ending goes on stepping frames, for at most <see cref="QuitGrace"/>.
    /// </summary>
    public Func<bool>? PendingWork { get; set; }

    /// <summary>Whether <see cref="PendingWork"/> holds now.</summary>
    public bool HasPendingWork => PendingWork?.Invoke() == true;

    /// <summary>Called by the host as it ends the program; the <see cref="Quitting"/> handlers run once.</summary>
    public void NotifyQuitting()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        Quitting?.Invoke();
    }

    public void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }
}
