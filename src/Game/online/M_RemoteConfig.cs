using CinderMarrow.Contracts;
using CinderMarrow.Game.Boot;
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
    public int StartSmaragdAmount = Default(nameof(StartSmaragdAmount));
    public int StartLifeAmount = Default(nameof(StartLifeAmount));
    public int StartLifeMaxAmount = Default(nameof(StartLifeMaxAmount));
    public int LifeTimerInSeconds = Default(nameof(LifeTimerInSeconds));
    public int SmaragdAmountEachRewardedAdd = Default(nameof(SmaragdAmountEachRewardedAdd));
    public int StartSecondAmount = Default(nameof(StartSecondAmount));
    public int SmaragdSpawnPercentag = Default(nameof(SmaragdSpawnPercentag));
    public int price_doubleLives = Default(nameof(price_doubleLives));
    public int price_normalTailes = Default(nameof(price_normalTailes));
    public int price_specialTailes = Default(nameof(price_specialTailes));
    public int price_doubleSpawnRate = Default(nameof(price_doubleSpawnRate));
    public float xSpeed = Default(nameof(xSpeed));
    public int yAccelarationForce = Default(nameof(yAccelarationForce));
    public int yDecelerationForce = Default(nameof(yDecelerationForce));
    public int ySpeedMax = Default(nameof(ySpeedMax));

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
        StartSmaragdAmount = Default(nameof(StartSmaragdAmount));
        StartLifeAmount = Default(nameof(StartLifeAmount));
        StartLifeMaxAmount = Default(nameof(StartLifeMaxAmount));
        LifeTimerInSeconds = Default(nameof(LifeTimerInSeconds));
        SmaragdAmountEachRewardedAdd = Default(nameof(SmaragdAmountEachRewardedAdd));
        StartSecondAmount = Default(nameof(StartSecondAmount));
        SmaragdSpawnPercentag = Default(nameof(SmaragdSpawnPercentag));
        price_doubleLives = Default(nameof(price_doubleLives));
        price_normalTailes = Default(nameof(price_normalTailes));
        price_specialTailes = Default(nameof(price_specialTailes));
        price_doubleSpawnRate = Default(nameof(price_doubleSpawnRate));
        xSpeed = Default(nameof(xSpeed));
        yAccelarationForce = Default(nameof(yAccelarationForce));
        yDecelerationForce = Default(nameof(yDecelerationForce));
        ySpeedMax = Default(nameof(ySpeedMax));
    }

    /// <summary>The built-in value of a tunable field; each field is named by its remote key.</summary>
    private static int Default(string key) => RemoteSettingRanges.Get(key).Default;

    /// <summary>What a new or reset savegame starts with.</summary>
    public StartAmounts StartAmounts() => new(StartLifeMaxAmount, StartLifeAmount, StartGoldAmount, StartSmaragdAmount);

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
        StartSmaragdAmount = Read(nameof(StartSmaragdAmount));
        StartLifeAmount = Read(nameof(StartLifeAmount));
        StartLifeMaxAmount = Read(nameof(StartLifeMaxAmount));
        LifeTimerInSeconds = Read(nameof(LifeTimerInSeconds));
        SmaragdAmountEachRewardedAdd = Read(nameof(SmaragdAmountEachRewardedAdd));
        StartSecondAmount = Read(nameof(StartSecondAmount));
        SmaragdSpawnPercentag = Read(nameof(SmaragdSpawnPercentag));
        xSpeed = Read(nameof(xSpeed));
        yAccelarationForce = Read(nameof(yAccelarationForce));
        yDecelerationForce = Read(nameof(yDecelerationForce));
        ySpeedMax = Read(nameof(ySpeedMax));
        price_doubleLives = Read(nameof(price_doubleLives));
        price_normalTailes = Read(nameof(price_normalTailes));
        price_specialTailes = Read(nameof(price_specialTailes));
        price_doubleSpawnRate = Read(nameof(price_doubleSpawnRate));
    }

    /// <summary>
    /// A received value (0 for a missing key); one outside the key's sound range gives the built-in value, with
    /// a log line naming key and value.
    /// </summary>
    private int Read(string key)
    {
        var value = Service.GetInt(key);
        var setting = RemoteSettingRanges.Get(key);
        if (setting.Contains(value)) return value;
        Log.Write($"Remote setting {key} = {value} is outside {setting.Min} to {setting.Max}; using {setting.Default}.");
        return setting.Default;
    }
}
