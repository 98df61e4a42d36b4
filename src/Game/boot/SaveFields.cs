using System.Globalization;

namespace CinderMarrow.Game.Boot;

/// <summary>Field numbers of the savegame record and the encodings of its values.</summary>
public static class SaveFields
{
    /// <summary>Number of fields in the record.</summary>
    public const int Count = 250;

    /// <summary>The separator that follows every field in the save string.</summary>
    public const char Separator = '*';

    /// <summary>The value of a field that nothing has written.</summary>
    public const string Blank = "0";

    public const int CreatedAt = 0;
    public const int SoundOn = 1;
    public const int PersonalizedAds = 2;
    public const int ConsentAnswered = 3;
    public const int LastDailyRewardDay = 4;
    public const int DailyRewardsClaimed = 5;
    public const int LivesUpdatedAt = 6;
    public const int MaxLives = 7;
    public const int Lives = 8;
    public const int BestScore = 9;
    public const int CreationTime = 19;
    public const int SelectedTrail = 29;
    public const int FirstPlainTrail = 30;
    public const int LastPlainTrail = 38;
    public const int FirstSpecialTrail = 40;
    public const int LastSpecialTrail = 44;
    public const int DoubleSpawnRate = 45;
    public const int AdFree = 46;
    public const int Coins = 49;
    public const int Smaragds = 50;

    /// <summary>The last UTC day with a daily climb; the three fields after it count that day and the streak.</summary>
    public const int DailyClimbDay = 60;
    /// <summary>Daily climbs begun on <see cref="DailyClimbDay"/>.</summary>
    public const int DailyClimbAttempts = 61;
    /// <summary>Days in a row, up to <see cref="DailyClimbDay"/>, with a daily climb.</summary>
    public const int DailyClimbStreak = 62;
    /// <summary>The best daily-climb score of <see cref="DailyClimbDay"/>.</summary>
    public const int DailyClimbBest = 63;

    public static string FromBool(bool value) => value ? "True" : "False";

    public static string FromInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "True" or "False", ignoring case.</summary>
    public static bool TryParseBool(string? text, out bool value)
    {
        if (string.Equals(text, "True", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (string.Equals(text, "False", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    /// <summary>The ordinary text-to-integer parse: optional sign and surrounding white space, decimal digits.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The value a boolean field gets when the first savegame is created.</summary>
    public static bool CreatedBool(int field) => field == SoundOn;

    /// <summary>Fields that hold decimal integers.</summary>
    public static bool IsInteger(int field) => field is CreatedAt or (>= LastDailyRewardDay and <= BestScore)
        or CreationTime or SelectedTrail or Coins or Smaragds or (>= DailyClimbDay and <= DailyClimbBest);

    /// <summary>Integer fields that count something (lives, claims, coins, smaragds, daily climbs): never below 0.</summary>
    public static bool IsCount(int field) => field is DailyRewardsClaimed or Lives or Coins or Smaragds or DailyClimbAttempts or DailyClimbStreak;

    /// <summary>Fields that hold "True" or "False".</summary>
    public static bool IsBoolean(int field) => field is SoundOn or PersonalizedAds or ConsentAnswered;

    /// <summary>
    /// Whether a save string holds at least one field with text in it: a text without a separator holds none,
    /// and neither does one of separators and white space only ("*").
    /// </summary>
    public static bool HasFields(string save)
    {
        var end = save.LastIndexOf(Separator);
        for (var i = 0; i < end; i++)
            if (save[i] != Separator && !char.IsWhiteSpace(save[i])) return true;
        return false;
    }

    /// <summary>
    /// The text a field gets when the first savegame is created at <paramref name="serverTime"/> with the given
    /// start amounts; "0" for the fields a new savegame leaves blank.
    /// </summary>
    public static string Created(int field, int serverTime, StartAmounts start) => field switch
    {
        CreatedAt or LivesUpdatedAt or CreationTime => FromInt(serverTime),
        SoundOn => FromBool(true),
        PersonalizedAds or ConsentAnswered => FromBool(false),
        LastDailyRewardDay => FromInt(serverTime / 86400 - 1),
        MaxLives => FromInt(start.LifeMax != 0 ? start.LifeMax : 10),
        Lives => FromInt(start.LifeMax != 0 ? start.Lives : 2),
        SelectedTrail => FromInt(FirstPlainTrail),
        FirstPlainTrail => "1",
        Coins => FromInt(start.Gold),
        Smaragds => FromInt(start.Smaragds),
        _ => Blank,
    };

    /// <summary>The fields the first savegame writes, in the order it writes them.</summary>
    public static ReadOnlySpan<int> CreatedFields => [
        0, 1, 2, 3, 4, 6, 7, 8, 9, 19, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 45, 46, 49, 50];
}
