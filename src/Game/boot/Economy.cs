namespace CinderMarrow.Game.Boot;

/// <summary>
/// The economy rules that more than one screen applies to the savegame record: what a run costs, the
/// five-lives offer, and what the menu's start button offers.
/// </summary>
public static class Economy
{
    /// <summary>Lives in the offer made when none are left.</summary>
    public const int LivesBundle = 5;

    /// <summary>Smaragds the five lives cost.</summary>
    public const int LivesBundlePrice = 10;

    public const string StartLabel = "Start";
    public const string BuyLivesLabel = "No lives left. Buy five lives for ten smaragds?";
    public const string NoLivesLabel = "No lives or coins left.";

    /// <summary>The label the scene designer may give the restart button when a restart should buy five lives.</summary>
    public const string BuyLivesRestartLabel = "No lives left. Buy five lives for ten smaragds coins?";

    public static bool HasLives(V_Savegame record) => record.GetInt(SaveFields.Lives) > 0;

    /// <summary>Five lives for ten smaragds: the price is taken and lives become five.</summary>
    public static void BuyLivesBundle(V_Savegame record)
    {
        record.AddInt(SaveFields.Smaragds, -LivesBundlePrice);
        record.SetInt(SaveFields.Lives, LivesBundle);
    }

    /// <summary>What a run costs.</summary>
    public static void TakeLife(V_Savegame record) => record.AddInt(SaveFields.Lives, -1);

    /// <summary>The start button: a run while there are lives, the offer while smaragds can buy some, else closed.</summary>
    public static (string Label, bool Usable) StartButton(V_Savegame record)
    {
        if (HasLives(record)) return (StartLabel, true);
        if (record.GetInt(SaveFields.Smaragds) >= LivesBundlePrice) return (BuyLivesLabel, true);
        return (NoLivesLabel, false);
    }
}
