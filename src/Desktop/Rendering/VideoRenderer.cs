using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Video;
using Raylib_cs;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Shows playing video players fitted inside the screen: far-plane ones behind the 3D scene, near-plane ones over
/// it (under the UI). Each player gets one texture, updated only when the video reaches a new frame.
/// </summary>
internal sealed class VideoRenderer : IDisposable
{
    private readonly Dictionary<VideoPlayer, (Texture2D texture, long frame)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<VideoPlayer> _players = new();
    private readonly List<VideoPlayer> _stale = new();
    private readonly Action<SceneObject> _collect;

    public VideoRenderer() => _collect = Collect;

    public int DrawCalls { get; private set; }

    /// <summary>Finds this frame's playing videos; call once per frame before drawing.</summary>
    public void Gather(Engine game)
    {
        DrawCalls = 0;
        _players.Clear();
        var scenes = game.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++) scenes[i].ForEachObject(_collect);
        if (_textures.Count <= _players.Count) return;
        // Let go of the textures of players that are gone.
        foreach (var key in _textures.Keys) if (!_players.Contains(key)) _stale.Add(key);
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_textures[key].texture);
            _textures.Remove(key);
        }
        _stale.Clear();
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is VideoPlayer { IsActiveAndEnabled: true, IsPrepared: true } v) _players.Add(v);
    }

    public bool Any(VideoRenderMode mode)
    {
        foreach (var p in _players) if (p.RenderMode == mode) return true;
        return false;
    }

    /// <summary>Draws the videos of one mode into the current target of the given size.</summary>
    public void Draw(VideoRenderMode mode, int width, int height)
    {
        foreach (var player in _players)
        {
            if (player.RenderMode != mode || player.Clip is not { } clip) continue;
            if (!player.TryGetFrame(out var rgba)) continue;
            var texture = TextureFor(player, clip, rgba);
            var scale = MathF.Min((float)width / clip.Width, (float)height / clip.Height);
            var w = clip.Width * scale;
            var h = clip.Height * scale;
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, clip.Width, clip.Height),
                new Rectangle((width - w) / 2, (height - h) / 2, w, h), Vector2.Zero, 0, new Color(255, 255, 255, 255));
            DrawCalls++;
        }
    }

    private Texture2D TextureFor(VideoPlayer player, VideoClip clip, ReadOnlySpan<byte> rgba)
    {
        if (_textures.TryGetValue(player, out var entry) && (entry.texture.Width != clip.Width || entry.texture.Height != clip.Height))
        {
            Raylib.UnloadTexture(entry.texture);
            _textures.Remove(player);
            entry = default;
        }
        if (entry.texture.Id == 0)
        {
            var image = Raylib.GenImageColor(clip.Width, clip.Height, new Color(0, 0, 0, 255));
            entry = (Raylib.LoadTextureFromImage(image), -1);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(entry.texture, TextureFilter.Bilinear);
        }
        if (entry.frame != player.RenderedFrame)
        {
            Raylib.UpdateTexture(entry.texture, rgba);
            entry.frame = player.RenderedFrame;
        }
        _textures[player] = entry;
        return entry.texture;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
