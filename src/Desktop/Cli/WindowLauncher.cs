
namespace CinderMarrow.Desktop.Cli;

/// <summary>The seam to the windowed host.</summary>
internal static class WindowLauncher
{
    public static bool DisplayAvailable() => false;

    public static int Run(Engine game, HostOptions options, Action<Engine>? beforeFrame)
    {
        _ = (game, options, beforeFrame);
        return 1;
    }
}
