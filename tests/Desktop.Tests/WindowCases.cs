namespace CinderMarrow.Desktop.Tests;

/// <summary>
/// The tests that open a window in their own process. Each runs as a child process (this assembly run as a
/// program, on a display of its own, through <see cref="GameExecutable.RunWindowCase"/>), so a window start that
/// dies in native code costs that test a counted retry and never takes the test run with it; one window per
/// process also keeps raylib's and GLX's process-wide state fresh for each.
/// </summary>
internal static class WindowCases
{
    public const string Command = "window-case";

    /// <summary>Each case by name: it writes its notes to the writer and throws when it fails.</summary>
    public static readonly IReadOnlyDictionary<string, Action<TextWriter>> All = new Dictionary<string, Action<TextWriter>>
    {
        [TextRenderingTests.Case] = TextRenderingTests.Render,
        [MenuResizeTests.Case] = MenuResizeTests.Turn,
        [WindowAllocationTests.Case] = WindowAllocationTests.Measure,
    };
}
