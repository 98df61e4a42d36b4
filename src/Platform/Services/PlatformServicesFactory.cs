using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Services;

/// <summary>The platform services of a game started against the game's own web server, or offline.</summary>
public static class PlatformServicesFactory
{
    /// <param name="serverBase">The game's web server; null for an offline game.</param>
    /// <param name="timeout">How long a remote-settings fetch or an advert load may take.</param>
    /// <param name="gameServicesTimeout">How long one game-services request may take; <paramref name="timeout"/> when not given or not positive.</param>
    /// <param name="builtInSetting">The game's built-in value of a remote setting; null for a key it does not read.</param>
    public static PlatformServices Create(Engine game, Uri? serverBase, TimeSpan timeout, TimeSpan? gameServicesTimeout = null,
        Func<string, int?>? builtInSetting = null) => new()
    {
        RemoteConfig = new HttpRemoteConfig(game, serverBase, timeout, builtInValue: builtInSetting),
        Advertising = new StandInAdvertising(game, serverBase, timeout),
        GameServices = serverBase == null
            ? new UnreachableGameServices(game)
            : new HttpGameServices(game, serverBase, gameServicesTimeout is { Ticks: > 0 } own ? own : timeout),
    };
}
