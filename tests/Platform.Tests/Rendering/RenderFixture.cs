/*
 * Owns an engine and its temporary data directory for the rendering tests, with a seed the caller
 * can choose.
 */
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Tests.Rendering;

/// <summary>A headless game with one empty scene loaded, stepped at 1/60 s.</summary>
internal sealed class RenderFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-render-" + Guid.NewGuid().ToString("N"));

    public RenderFixture(int seed = 7)
    {
        Game = new Engine(new GameOptions { DataDirectory = _dir, Seed = seed, LogToConsole = false, LogToFile = false });
        // The scene's build callback adds nothing, so objects a test finds in the render world are
        // its own.
        Game.Scenes.Register("Test", _ => { });
        Game.Scenes.LoadNow("Test", LoadMode.Single);
    }

    public Engine Game { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Game.Step(1f / 60f);
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
