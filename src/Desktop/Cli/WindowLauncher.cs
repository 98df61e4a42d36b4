/*
 * Forwards to WindowHost, mapping HostOptions to WindowHostOptions; Launcher checks
 * DisplayAvailable first and, when it is false, prints NoDisplayMessage and exits without reaching
 * Run.
 */
using CinderMarrow.Platform.Core;
using CinderMarrow.Desktop.Window;

namespace CinderMarrow.Desktop.Cli;

/// <summary>The seam to the windowed host.</summary>
internal static class WindowLauncher
{
    public static string NoDisplayMessage => WindowHost.NoDisplayMessage;

    public static bool DisplayAvailable() => WindowHost.DisplayAvailable();

    /// <summary>
    /// FixedSteps is true only when a RecordFile is given, so that a replay can repeat the session;
    /// Frames or Seconds alone leave it false.
    /// </summary>
    public static int Run(Engine game, HostOptions o, Action<Engine>? beforeFrame) =>
        WindowHost.Run(game, new WindowHostOptions
        {
            Width = o.Width,
            Height = o.Height,
            Bloom = o.Bloom,
            Frames = o.Frames,
            Seconds = o.Seconds,
            ScreenshotPath = o.ScreenshotFile,
            BeforeFrame = beforeFrame,
            DataDirectory = o.DataDirectory,
            Fullscreen = o.Fullscreen,
            FixedSteps = o.RecordFile != null,
        });
}
