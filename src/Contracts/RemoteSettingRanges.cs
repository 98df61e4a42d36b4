namespace CinderMarrow.Contracts;

/// <summary>
/// The remote settings the game reads, in the order of its settings table, each with its built-in value and a
/// sound range. Remote values are outside input: the game checks what it receives against this table, and the
/// game's server checks its own settings file against the same table. 0 lies inside a range wherever the game
/// gives 0 a meaning (no start amount, a free item, the pickup's own chance, "10 and 2" lives); a count, a
/// countdown, a timer or a force that 0 would break starts at 1.
/// </summary>
public static class RemoteSettingRanges
{
    public static readonly IReadOnlyList<RemoteSettingRange> All =
    [
        new("StartSmaragdAmount", 10, 0, 100_000),
        new("StartLifeAmount", 8, 0, 1_000),
        new("StartLifeMaxAmount", 10, 0, 1_000),
        new("LifeTimerInSeconds", 320, 1, 7 * 24 * 3600),
        new("SmaragdAmountEachRewardedAdd", 4, 0, 10_000),
        new("StartSecondAmount", 10, 1, 3_600),
        new("SmaragdSpawnPercentag", 2, 0, 100),
        new("price_doubleLives", 150, 0, 1_000_000),
        new("price_normalTailes", 40, 0, 1_000_000),
        new("price_specialTailes", 80, 0, 1_000_000),
        new("price_doubleSpawnRate", 200, 0, 1_000_000),
        new("xSpeed", 3, 0, 30),
        new("yAccelarationForce", 20, 1, 1_000),
        new("yDecelerationForce", 20, 1, 1_000),
        new("ySpeedMax", 10, 1, 100),
    ];

    private static readonly Dictionary<string, RemoteSettingRange> ByKey = All.ToDictionary(r => r.Key, StringComparer.Ordinal);

    /// <summary>The setting of <paramref name="key"/>; null for a key the game does not read.</summary>
    public static RemoteSettingRange? Find(string key) => ByKey.GetValueOrDefault(key);

    /// <summary>The setting of a key the game reads.</summary>
    public static RemoteSettingRange Get(string key) =>
        Find(key) ?? throw new KeyNotFoundException($"\"{key}\" is not a remote setting.");
}
