using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Audio;

/// <summary>Mixes every playing source into one stereo stream.</summary>
public sealed class AudioMixer : IDisposable
{
    private readonly Game _game;

    internal AudioMixer(Game game) => _game = game;

    internal void EndFrame(float unscaledDeltaTime)
    {
        _ = _game;
        _ = unscaledDeltaTime;
    }

    public void Dispose() { }
}
