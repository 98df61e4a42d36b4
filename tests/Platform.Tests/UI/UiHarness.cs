using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Tests.UI;

/// <summary>A headless game with a temporary data directory and helpers to build canvases and press the pointer.</summary>
internal sealed class UiHarness : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-ui-" + Guid.NewGuid().ToString("N"));

    public UiHarness(int width = 540, int height = 960)
    {
        Game = new Engine(new GameOptions
        {
            DataDirectory = _dir, Seed = 1, ScreenWidth = width, ScreenHeight = height,
            LogToConsole = false, LogToFile = false,
        });
    }

    public Engine Game { get; }

    /// <summary>A canvas whose reference size equals the 540x960 screen, so one unit is one pixel there.</summary>
    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, float refW = 540, float refH = 960) =>
        Game.CreateObject(name).AddComponent<Canvas>(c =>
        {
            c.ReferenceWidth = refW;
            c.ReferenceHeight = refH;
            c.SortOrder = sortOrder;
        });

    /// <summary>An object placed by its top-left corner in parent units (y down), with a size.</summary>
    public SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = Game.CreateObject(name, parent.Transform);
        o.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0, 1));
        return o;
    }

    public Button Button(string name, SceneObject parent, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var o = Box(name, parent, x, y, w, h);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Frame() => Game.Step(1f / 60);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void MoveTo(float x, float y)
    {
        Game.Input.SetPointerPosition(new Vector2(x, y));
        Frame();
    }

    public void Down(float x, float y)
    {
        Game.Input.SetPointer(true, new Vector2(x, y));
        Frame();
    }

    public void Up(float x, float y)
    {
        Game.Input.SetPointer(false, new Vector2(x, y));
        Frame();
    }

    public void Tap(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
