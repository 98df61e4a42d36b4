using System.Collections;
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

    // The save's waits and its routine, made once: a save (two at a run's end) yields and starts these again.
    private WaitUntil _serverTimeMade = null!, _saveStringMade = null!, _connectionCheckStarted = null!;
    private RoutineBodies<SaveRoutine>? _saves;

    protected override void Awake()
    {
        m_Global = Require<M_Global>();
        m_Internet = Require<M_Internet>();
        m_GooglePlay = Require<M_GooglePlay>();
        m_RemoteConfig = Require<M_RemoteConfig>();
        _serverTimeMade = Wait.Until(() => m_Internet.serverTime > 0);
        _saveStringMade = Wait.Until(() => m_Global.v_Savegame.localSaveText.Length > 0);
        _connectionCheckStarted = Wait.Until(() => m_Internet.CheckInternetConnection());
        // A field that does not read takes its new-savegame value, at the last server time made.
        m_Global.v_Savegame.createdValue = field =>
            SaveFields.Created(field, m_Internet.LastOrNewServerTime(), m_RemoteConfig.StartAmounts());
    }

    /// <summary>
    /// Joins the record into <c>localSave</c>: every field followed by "*", into the save string's own buffers
    /// (the string is made only when something reads it).
    /// </summary>
    public void CreateSaveString()
    {
        var save = m_Global.v_Savegame;
        save.localSaveText.Build(save.savegameArray, SaveFields.Separator);
        Log.Write($"Created savestring {save.localSaveText.Span}");
    }

    /// <summary>
    /// Fills the record from <c>usedSave</c>: part i of the string becomes field i; the empty part after the
    /// final "*" is not used. Parts beyond the record's fields are dropped with a log line; the fields a shorter
    /// string lacks read as a new savegame's, with one line (the string itself keeps its form).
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
        if (loaded < record.Count && fields > 0)
        {
            for (var i = loaded; i < record.Count; i++) record[i] = save.createdValue(i);
            Log.Write($"Save string has {fields} of {record.Count} fields; fields {loaded} to {record.Count - 1} read as a new savegame's.");
        }
        save.Mend(loaded, Log.Write);
    }

    /// <summary>The creation routine: writes the first savegame into the record and stores it under "localSave".</summary>
    public IEnumerator CreateSaveStringIE()
    {
        Log.Write("Get time from server.");
        m_Internet.GetServerTime();
        yield return _serverTimeMade;

        Log.Write("Create initial save.");
        var time = m_Internet.serverTime;
        var start = m_RemoteConfig.StartAmounts();
        var record = m_Global.v_Savegame;
        foreach (var field in SaveFields.CreatedFields) record.Set(field, SaveFields.Created(field, time, start));

        CreateSaveString();
        Engine.Prefs.SetString(LocalSaveKey, m_Global.v_Savegame.localSaveText.Span);
    }

    /// <summary>Starts the creation routine; for a button.</summary>
    public void CreateInitialString() => StartRoutine(CreateSaveStringIE());

    /// <summary>The save routine: builds the save string and stores it locally and, when online, in the cloud.</summary>
    private sealed class SaveRoutine(M_Savegame store) : RoutineBody
    {
        protected override bool Step(int step)
        {
            var save = store.m_Global.v_Savegame;
            switch (step)
            {
                case 0:
                    store.Log.Write("Get time from server.");
                    store.m_Internet.GetServerTime();
                    return Yield(store._serverTimeMade);
                case 1:
                    store.Log.Write("Start saving");
                    store.CreateSaveString();
                    return Yield(store._saveStringMade);
                case 2:
                    return Yield(store._connectionCheckStarted);
            }

            if (!store.m_Internet.connectionAvailable || store.Engine.App.IsEditor)
            {
                store.Log.Write("Save game only local.");
            }
            else
            {
                store.Log.Write("Save game local and online.");
                store.m_GooglePlay.OpenSave(true);
            }

            // Each write replaces prefs.json atomically, so a kill between them leaves a readable store.
            var prefs = store.Engine.Prefs;
            prefs.SetString(LocalSaveKey, save.localSaveText.Span);
            prefs.SetString(GoogleSaveKey, save.localSaveText.Span);
            prefs.SetString(UsedSaveKey, save.localSaveText.Span);
            return false;
        }
    }

    /// <summary>
    /// Replaces the record at once with another save string (the other device's progress after a link, or a
    /// restored version), keeping this device's sound, advert and consent answers, and saves it locally and
    /// online as the newest savegame (<see cref="MarkChosen"/>). Fields the string lacks start blank, not with this
    /// device's values.
    /// </summary>
    public void Adopt(string save)
    {
        var record = m_Global.v_Savegame;
        var own = new[] { SaveFields.SoundOn, SaveFields.PersonalizedAds, SaveFields.ConsentAnswered }.Select(f => (f, record.Get(f))).ToArray();
        for (var i = 0; i < record.savegameArray.Count; i++) record.savegameArray[i] = SaveFields.Blank;
        record.usedSave = save;
        LoadSaveGameInArray();
        foreach (var (field, text) in own) record.Set(field, text);
        Log.Write("Savegame replaced: " + save);
        MarkChosen();
    }

    /// <summary>
    /// Makes the record the newest savegame by start-up's rule (field 0 is the current server time) and saves it:
    /// the progress chosen after a link, or restored, is the one every linked device loads at its next start.
    /// </summary>
    public void MarkChosen()
    {
        m_Global.v_Savegame.SetInt(SaveFields.CreatedAt, m_Internet.GetServerTime());
        SaveGame();
    }

    /// <summary>Starts the save routine on the store itself, so it outlives the scene that asked for it.</summary>
    public Routine SaveGame() => StartRoutine((_saves ??= new(() => new SaveRoutine(this))).Idle());

    private T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"M_Savegame needs {typeof(T).Name} on its object.");
}
