using System.Collections;
using System.Text;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Game.Persistence;

/// <summary>
/// Turns the savegame record into the save string and back, creates the first savegame, and saves: to the
/// preference store (each write atomic and durable) and, when online, to the cloud saved game.
/// </summary>
public sealed class M_Savegame : Component
{
    public const string LocalSaveKey = "localSave";
    public const string GoogleSaveKey = "googleSave";
    public const string UsedSaveKey = "usedSave";

    private M_Global m_Global = null!;
    private M_Internet m_Internet = null!;
    private M_GooglePlay m_GooglePlay = null!;
    private M_RemoteConfig m_RemoteConfig = null!;

    private readonly StringBuilder _text = new();

    protected override void Awake()
    {
        m_Global = Require<M_Global>();
        m_Internet = Require<M_Internet>();
        m_GooglePlay = Require<M_GooglePlay>();
        m_RemoteConfig = Require<M_RemoteConfig>();
    }

    /// <summary>Joins the record into <c>localSave</c>: every field followed by "*".</summary>
    public void CreateSaveString()
    {
        var save = m_Global.v_Savegame;
        save.localSave = "";
        _text.Clear();
        foreach (var field in save.savegameArray) _text.Append(field).Append(SaveFields.Separator);
        save.localSave = _text.ToString();
        Log.Write("Created savestring " + save.localSave);
    }

    /// <summary>
    /// Fills the record from <c>usedSave</c>: part i of the string becomes field i; the empty part after the
    /// final "*" is not used. Parts beyond the record's fields are dropped with a log line.
    /// </summary>
    public void LoadSaveGameInArray()
    {
        var save = m_Global.v_Savegame;
        var record = save.savegameArray;
        var parts = save.usedSave.Split(SaveFields.Separator);
        var fields = parts.Length - 1;
        var loaded = Math.Min(fields, record.Count);
        for (var i = 0; i < loaded; i++) record[i] = parts[i];
        if (fields > loaded)
            Log.Write($"Save string has {fields} fields; loaded the first {loaded} and dropped the rest.");
    }

    /// <summary>The creation routine: writes the first savegame into the record and stores it under "localSave".</summary>
    public IEnumerator CreateSaveStringIE()
    {
        Log.Write("Get time from server.");
        m_Internet.GetServerTime();
        yield return Wait.Until(() => m_Internet.serverTime > 0);

        Log.Write("Create initial save.");
        var time = m_Internet.serverTime;
        var r = m_Global.v_Savegame.savegameArray;
        var config = m_RemoteConfig;
        r[0] = SaveFields.FromInt(time);
        r[1] = SaveFields.FromBool(true);
        r[2] = SaveFields.FromBool(false);
        r[3] = SaveFields.FromBool(false);
        r[4] = SaveFields.FromInt(time / 86400 - 1);
        r[6] = SaveFields.FromInt(time);
        if (config.StartLifeMaxAmount != 0)
        {
            r[7] = SaveFields.FromInt(config.StartLifeMaxAmount);
            r[8] = SaveFields.FromInt(config.StartLifeAmount);
        }
        else
        {
            r[7] = "10";
            r[8] = "2";
        }
        r[9] = "0";
        r[19] = SaveFields.FromInt(time);
        r[29] = "30";
        r[30] = "1";
        for (var i = 31; i <= 42; i++) r[i] = "0";
        r[45] = "0";
        r[46] = "0";
        r[49] = SaveFields.FromInt(config.StartGoldAmount);
        r[50] = SaveFields.FromInt(config.StartSmaragdAmount);

        CreateSaveString();
        Game.Prefs.SetString(LocalSaveKey, m_Global.v_Savegame.localSave);
    }

    /// <summary>Starts the creation routine; for a button.</summary>
    public void CreateInitialString() => StartRoutine(CreateSaveStringIE());

    /// <summary>The save routine: builds the save string and stores it locally and, when online, in the cloud.</summary>
    public IEnumerator SaveGameIE()
    {
        Log.Write("Get time from server.");
        m_Internet.GetServerTime();
        yield return Wait.Until(() => m_Internet.serverTime > 0);

        Log.Write("Start saving");
        var save = m_Global.v_Savegame;
        save.localSave = "";
        CreateSaveString();
        yield return Wait.Until(() => save.localSave.Length > 0);

        yield return Wait.Until(() => m_Internet.CheckInternetConnection());

        if (!m_Internet.connectionAvailable || Game.App.IsEditor)
        {
            Log.Write("Save game only local.");
        }
        else
        {
            Log.Write("Save game local and online.");
            m_GooglePlay.OpenSave(true);
        }

        // Each write replaces prefs.json atomically, so a kill between them leaves a readable store.
        var prefs = Game.Prefs;
        prefs.SetString(LocalSaveKey, save.localSave);
        prefs.SetString(GoogleSaveKey, save.localSave);
        prefs.SetString(UsedSaveKey, save.localSave);
    }

    /// <summary>Starts the save routine; for a button.</summary>
    public void SaveGame() => StartRoutine(SaveGameIE());

    private T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"M_Savegame needs {typeof(T).Name} on its object.");
}
