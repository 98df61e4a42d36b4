using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>
/// The tunable numbers of the game: fresh from the remote configuration service, or the built-in defaults.
/// Start-up fetches once and waits for <see cref="fetchedData"/>; others read the fields directly.
/// </summary>
public sealed class M_RemoteConfig : Component
{
    /// <summary>The remote configuration service; set by the scene builder.</summary>
    internal IRemoteConfig? service;

    public bool fetchedData;
    public int StartGoldAmount;
    public int StartSmaragdAmount = 10;
    public int StartLifeAmount = 8;
    public int StartLifeMaxAmount = 10;
    public int LifeTimerInSeconds = 320;
    public int SmaragdAmountEachRewardedAdd = 4;
    public int StartSecondAmount = 10;
    public int SmaragdSpawnPercentag = 2;
    public int price_doubleLives = 150;
    public int price_normalTailes = 40;
    public int price_specialTailes = 80;
    public int price_doubleSpawnRate = 200;
    public float xSpeed = 3.0f;
    public int yAccelarationForce = 20;
    public int yDecelerationForce = 20;
    public int ySpeedMax = 10;

    /// <summary>Handed to the service with every fetch; carries nothing.</summary>
    public sealed record userAttributes;

    /// <summary>Handed to the service with every fetch; carries nothing.</summary>
    public sealed record appAttributes;

    /// <summary>Starts one fetch and returns at once.</summary>
    public void FetchRemoteConfiguration()
    {
        Log.Write("Fetch remote configuration");
        var remote = Service;
        remote.FetchCompleted += ApplyRemoteSettings;
        remote.FetchConfigs(new userAttributes(), new appAttributes());
        Log.Write("Fetched remote config.");
    }

    /// <summary>Gives every tunable field its built-in default.</summary>
    public void SettingDefaultValues()
    {
        Log.Write("Set default values");
        StartGoldAmount = 0;
        StartSmaragdAmount = 10;
        StartLifeAmount = 8;
        StartLifeMaxAmount = 10;
        LifeTimerInSeconds = 320;
        SmaragdAmountEachRewardedAdd = 4;
        StartSecondAmount = 10;
        SmaragdSpawnPercentag = 2;
        price_doubleLives = 150;
        price_normalTailes = 40;
        price_specialTailes = 80;
        price_doubleSpawnRate = 200;
        xSpeed = 3.0f;
        yAccelarationForce = 20;
        yDecelerationForce = 20;
        ySpeedMax = 10;
    }

    private IRemoteConfig Service =>
        service ?? throw new InvalidOperationException("M_RemoteConfig has no remote configuration service.");

    private void ApplyRemoteSettings(ConfigResponse response)
    {
        switch (response.RequestOrigin)
        {
            case ConfigOrigin.Remote:
                Log.Write("New settings loaded this session; update values accordingly");
                SetMenuSettings();
                fetchedData = true;
                break;
            case ConfigOrigin.Cached:
                Log.Write("No settings loaded this session; using cached values from previous session.");
                SettingDefaultValues();
                fetchedData = true;
                break;
            case ConfigOrigin.Default:
                Log.Write("No setting loaded this session; using default values");
                SettingDefaultValues();
                fetchedData = true;
                break;
        }
    }

    private void SetMenuSettings()
    {
        Log.Write("Set online values");
        var remote = Service;
        StartSmaragdAmount = remote.GetInt("StartSmaragdAmount");
        StartLifeAmount = remote.GetInt("StartLifeAmount");
        StartLifeMaxAmount = remote.GetInt("StartLifeMaxAmount");
        LifeTimerInSeconds = remote.GetInt("LifeTimerInSeconds");
        SmaragdAmountEachRewardedAdd = remote.GetInt("SmaragdAmountEachRewardedAdd");
        StartSecondAmount = remote.GetInt("StartSecondAmount");
        SmaragdSpawnPercentag = remote.GetInt("SmaragdSpawnPercentag");
        xSpeed = remote.GetInt("xSpeed");
        yAccelarationForce = remote.GetInt("yAccelarationForce");
        yDecelerationForce = remote.GetInt("yDecelerationForce");
        ySpeedMax = remote.GetInt("ySpeedMax");
        price_doubleLives = remote.GetInt("price_doubleLives");
        price_normalTailes = remote.GetInt("price_normalTailes");
        price_specialTailes = remote.GetInt("price_specialTailes");
        price_doubleSpawnRate = remote.GetInt("price_doubleSpawnRate");
    }
}
