namespace CinderMarrow.Game.Boot;

/// <summary>The savegame record and the save strings, owned by <see cref="M_Global"/>.</summary>
public sealed class V_Savegame
{
    /// <summary>The savegame record: field N at index N; 250 entries once start-up has added them.</summary>
    public List<string> savegameArray = new();

    /// <summary>The local save string: read at start-up, rebuilt from the record at every save.</summary>
    public string localSave = "";

    /// <summary>The save string read from the cloud saved game at start-up; empty when there is none.</summary>
    public string googleSave = "";

    /// <summary>The save string chosen at start-up to fill the record.</summary>
    public string usedSave = "";
}
