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

    public void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }
}
