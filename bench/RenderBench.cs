using BenchmarkDotNet.Attributes;
using CinderMarrow.Desktop.Window;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Bench;

/// <summary>
/// One windowed frame of the showcase scene (step, draw, bloom, FXAA, UI, swap) with extra lit, turning boxes,
/// unthrottled. Needs a display: run under xvfb-run -a for the software renderer. Frames per second is
/// 1,000 / mean (ms); allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private Engine _game = null!;
    private WindowSession _session = null!;
    private string _dir = "";

    [Params(100, 1000)]
    public int Objects;

    [Params(true, false)]
    public bool Bloom;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable())
            throw new InvalidOperationException("RenderBench needs a display; run it under xvfb-run -a.");
        _dir = Path.Combine(Path.GetTempPath(), "cm-renderbench-" + Guid.NewGuid().ToString("N"));
        _game = new Engine(new GameOptions { DataDirectory = _dir, Seed = 1, LogToConsole = false });
        Showcase.Register(_game.Scenes);
        _game.Scenes.LoadNow(Showcase.Name);
        Showcase.AddCrowd(_game, Objects);
        _session = WindowSession.Open(_game, new WindowHostOptions { Unthrottled = true, Bloom = Bloom, Resizable = false });
        for (var i = 0; i < 120; i++) _session.Frame(); // atlases, textures and JIT settle
    }

    [Benchmark]
    public bool Frame() => _session.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _game.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
