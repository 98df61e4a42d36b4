using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game;

/// <summary>What the game was started with: its settings and the platform services. Handed to the scene builders.</summary>
public sealed class GameContext
{
    public GameContext(GameSettings settings, PlatformServices services)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public GameSettings Settings { get; }
    public PlatformServices Services { get; }
}
