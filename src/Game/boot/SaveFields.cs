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
}
