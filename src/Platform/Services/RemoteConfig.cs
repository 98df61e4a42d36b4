namespace CinderMarrow.Platform.Services;

/// <summary>Where a fetch's settings came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing was delivered.</summary>
    Default = 0,
    /// <summary>The copy kept from an earlier start.</summary>
    Cached = 1,
    /// <summary>Fresh values from the server.</summary>
    Remote = 2,
}

public enum ConfigRequestStatus { None, Pending, Success, Failed }

/// <summary>The answer to one fetch.</summary>
public sealed record ConfigResponse(ConfigOrigin RequestOrigin, ConfigRequestStatus Status);

/// <summary>A remote configuration service delivering integer settings by key.</summary>
public interface IRemoteConfig
{
    /// <summary>Raised once per fetch, on the main thread.</summary>
    event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Starts a fetch and returns at once. The attribute records are handed to the service as they are.</summary>
    void FetchConfigs(object userAttributes, object appAttributes);

    /// <summary>The integer under <paramref name="key"/> in the delivered settings; <paramref name="defaultValue"/> when missing.</summary>
    int GetInt(string key, int defaultValue = 0);
}
