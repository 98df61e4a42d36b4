using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The goodie shop's and the unlockables' handlers: special and plain trails, double max lives, double spawn
/// rate, and coins for smaragds. Every price is paid from the smaragds (field 50); what a handler bought or
/// selected shows at once on its list.
/// </summary>
public sealed partial class M_MainMenu
{
    /// <summary>The character window's buttons, kept with the scene.</summary>
    public CharacterWindow characterWindow = new();

    /// <summary>Selects trail <paramref name="id"/>, buying it first for the plain-trail price when it is not owned.</summary>
    public void UnlockNormalTail(int id)
    {
        if (EnsureStarted()) UnlockTail(nameof(UnlockNormalTail), id, m_RemoteConfig!.price_normalTailes);
    }

    /// <summary>Selects trail <paramref name="id"/>, buying it first for the special-trail price when it is not owned.</summary>
    public void UnlockSpecialTail(int id)
    {
        if (EnsureStarted()) UnlockTail(nameof(UnlockSpecialTail), id, m_RemoteConfig!.price_specialTailes);
    }

    private void UnlockTail(string handler, int id, int price)
    {
        if (!IsField(id))
        {
            Log.Write($"{handler}: trail number {SaveFields.FromInt(id)} is outside 0 to {SaveFields.Count - 1}; nothing changed.");
            return;
        }
        var record = m_Global!.v_Savegame;
        if (record.GetFlag(id)) record.SetInt(SaveFields.SelectedTrail, id);
        else if (Spend(price))
        {
            record.SetInt(SaveFields.SelectedTrail, id);
            record.SetFlag(id, true);
        }
        RefreshGoodieShop();
        StartSave();
    }

    /// <summary>Buys the doubled smaragd spawn rate for the runs.</summary>
    public void UnlockDoubleSpawnRate()
    {
        if (!EnsureStarted() || !Spend(m_RemoteConfig!.price_doubleSpawnRate)) return;
        m_Global!.v_Savegame.SetFlag(SaveFields.DoubleSpawnRate, true);
        RefreshGoodieShop();
        StartSave();
    }

    /// <summary>Doubles the maximum lives; the lives themselves stay. The lives label and countdown follow.</summary>
    public void UnlockDoubleLives()
    {
        if (!EnsureStarted() || !Spend(m_RemoteConfig!.price_doubleLives)) return;
        var record = m_Global!.v_Savegame;
        record.SetInt(SaveFields.MaxLives, (int)Math.Clamp(2L * record.GetInt(SaveFields.MaxLives), int.MinValue, int.MaxValue));
        RefreshGoodieShop();
        StartSave();
        RefreshLivesFromRecord();
    }

    /// <summary>Selects a plain trail when the best score is high enough; <paramref name="id"/> is trail "_" points, for example 31_300.</summary>
    public void UnlockNormalTail2(string id)
    {
        if (!EnsureStarted()) return;
        if (!TryParsePair(id, '_', out var trail, out var points) || !IsField(trail))
        {
            Log.Write($"UnlockNormalTail2: \"{id}\" is not a trail number from 0 to {SaveFields.Count - 1}, \"_\" and points; nothing changed.");
            return;
        }
        var record = m_Global!.v_Savegame;
        if (record.GetInt(SaveFields.BestScore) >= points) record.SetInt(SaveFields.SelectedTrail, trail);
        Engine.Find(SetUnlockableValues.ObjectName)?.GetComponent<SetUnlockableValues>()?.Refresh();
        StartSave();
    }

    /// <summary>Converts smaragds into coins; <paramref name="amountCosts"/> is coins "*" price, for example 100*5.</summary>
    public void BuyCoins(string amountCosts)
    {
        if (!EnsureStarted()) return;
        if (!TryParsePair(amountCosts, '*', out var coins, out var price))
        {
            Log.Write($"BuyCoins: \"{amountCosts}\" is not coins*price in whole numbers; nothing bought.");
            return;
        }
        if (!Spend(price))
        {
            ShowItemShop();
            return;
        }
        m_Global!.v_Savegame.AddInt(SaveFields.Coins, coins);
        StartSave();
    }

    private static bool IsField(int field) => field is >= 0 and < SaveFields.Count;

    /// <summary>Takes <paramref name="price"/> smaragds when there are that many.</summary>
    private bool Spend(int price)
    {
        var record = m_Global!.v_Savegame;
        if (record.GetInt(SaveFields.Smaragds) < price) return false;
        record.AddInt(SaveFields.Smaragds, -price);
        return true;
    }

    private void RefreshGoodieShop() =>
        Engine.Find(SetGoodieShopValues.ObjectName)?.GetComponent<SetGoodieShopValues>()?.Refresh();
}
