namespace CinderMarrow.Platform;

/// <summary>Application-level requests: quit, open a web address, and whether the game runs in an editor.</summary>
public sealed class App
{
    private readonly List<string> _openedUrls = new();

    public bool QuitRequested { get; private set; }

    /// <summary>Always false: there is no development editor.</summary>
    public bool IsEditor => false;

    /// <summary>
    /// What opening a web address does; the desktop host opens the browser and answers false when none could be
    /// opened (the game then shows the address, <see cref="UrlNotOpened"/>). Tests leave it unset.
    /// </summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>An address that could not be opened in a browser, for the game to show instead; on the main thread.</summary>
    public event Action<string>? UrlNotOpened;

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
        if (UrlOpener is { } open && !open(url)) ReportUrlNotOpened(url);
    }

    /// <summary>The browser did not take the address after all (its opener failed later); call on the main thread.</summary>
    public void ReportUrlNotOpened(string url) => UrlNotOpened?.Invoke(url);
}
