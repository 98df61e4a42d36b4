namespace CinderMarrow.Contracts;

/// <summary>The server's routes outside the game-services API.</summary>
public static class ServerRoutes
{
    /// <summary>GET: every remote setting as a JSON object of integers.</summary>
    public const string RemoteSettings = "/remote-settings";

    /// <summary>GET with kind, unit, npa and seq: one <see cref="AdvertCreative"/>.</summary>
    public const string AdvertCreative = "/ads/creative";
}
