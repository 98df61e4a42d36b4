namespace CinderMarrow.Game.Boot;

/// <summary>
/// The savegame record and the save strings, owned by <see cref="M_Global"/>. Every reader and writer goes
/// through the typed accessors below; they never throw on a field's text. An integer or boolean field whose
/// text does not read reads as the value a new savegame gives it (<see cref="createdValue"/>); the load mends
/// such fields in place (<see cref="Mend"/>) so the next save writes the mended value.
/// </summary>
public sealed class V_Savegame
{
    /// <summary>The savegame record: field N at index N; 250 entries once start-up has added them.</summary>
    public List<string> savegameArray = new();

    /// <summary>The local save string: read at start-up, rebuilt from the record at every save.</summary>
    public string localSave
    {
        get => localSaveText.Text;
        set => localSaveText.Set(value);
    }

    /// <summary>The local save string's characters, built at every save without making a string.</summary>
    public readonly SaveString localSaveText = new();

    /// <summary>The save string read from the cloud saved game at start-up; empty when there is none.</summary>
    public string googleSave = "";

    /// <summary>The save string chosen at start-up to fill the record.</summary>
    public string usedSave = "";

    /// <summary>The text a field gets in a new savegame; installed by the savegame store.</summary>
    public Func<int, string> createdValue = _ => SaveFields.Blank;

    public string Get(int field) => savegameArray[field];

    public void Set(int field, string text) => savegameArray[field] = text;

    /// <summary>An integer field; a text that is not a 32-bit integer reads as the field's new-savegame value.</summary>
    public int GetInt(int field)
    {
        if (SaveFields.TryParseInt(savegameArray[field], out var value)) return value;
        return SaveFields.TryParseInt(createdValue(field), out value) ? value : 0;
    }

    public void SetInt(int field, int value) => savegameArray[field] = SaveFields.FromInt(value);

    /// <summary>Adds to an integer field, held at the limits of a 32-bit integer.</summary>
    public int AddInt(int field, int delta)
    {
        var sum = (int)Math.Clamp((long)GetInt(field) + delta, int.MinValue, int.MaxValue);
        SetInt(field, sum);
        return sum;
    }

    /// <summary>A "True"/"False" field; anything else reads as the field's new-savegame value.</summary>
    public bool GetBool(int field) =>
        SaveFields.TryParseBool(savegameArray[field], out var value) ? value : SaveFields.CreatedBool(field);

    public void SetBool(int field, bool value) => savegameArray[field] = SaveFields.FromBool(value);

    /// <summary>A "0"/"1" flag: set only when it reads "1".</summary>
    public bool GetFlag(int field) => savegameArray[field] == "1";

    public void SetFlag(int field, bool on) => savegameArray[field] = on ? "1" : "0";

    /// <summary>
    /// Replaces every integer or boolean field among the first <paramref name="fields"/> that does not read with
    /// its new-savegame value, and a count below 0 with 0, one log line each, so that what the game reads is also
    /// what the next save writes.
    /// </summary>
    public void Mend(int fields, Action<string> log)
    {
        for (var field = 0; field < Math.Min(fields, savegameArray.Count); field++)
        {
            var text = savegameArray[field];
            if (Mended(field, text, out var reason) is not { } value) continue;
            log($"Savegame field {field} is \"{text}\", {reason}; reading it as {value}.");
            savegameArray[field] = value;
        }
    }

    /// <summary>
    /// How many fields loading this save string would mend: the fields it lacks, and those of its fields that do
    /// not read (see <see cref="Mend"/>).
    /// </summary>
    public int MendsNeeded(string save)
    {
        var parts = save.Split(SaveFields.Separator);
        var fields = Math.Min(parts.Length - 1, SaveFields.Count);
        var mends = SaveFields.Count - fields;
        for (var field = 0; field < fields; field++)
            if (Mended(field, parts[field], out _) != null) mends++;
        return mends;
    }

    /// <summary>The text a field's <paramref name="text"/> is mended to, or null when it reads.</summary>
    private string? Mended(int field, string text, out string reason)
    {
        var readsAsInteger = SaveFields.TryParseInt(text, out var value);
        if (SaveFields.IsInteger(field) && !readsAsInteger)
        {
            reason = "not an integer";
            return createdValue(field);
        }
        if (field == SaveFields.MaxLives && value < 1)
        {
            // No life could ever come back, and every bought one would be taken at the next menu.
            reason = "not a life maximum";
            return createdValue(field);
        }
        if (SaveFields.IsCount(field) && value < 0)
        {
            reason = "not a count";
            return SaveFields.Blank;
        }
        if (SaveFields.IsBoolean(field) && !SaveFields.TryParseBool(text, out _))
        {
            reason = "not True or False";
            return SaveFields.FromBool(SaveFields.CreatedBool(field));
        }
        reason = "";
        return null;
    }
}
