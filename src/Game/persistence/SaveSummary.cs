using CinderMarrow.Game.Boot;

namespace CinderMarrow.Game.Persistence;

/// <summary>
/// What a player knows their progress by, read from a save string: best score, smaragds, lives, the trails they
/// own (the owned flags of the plain and special trails) and when they last played (the last lives update, taken
/// at every menu opening). A field that does not read counts as 0; a string with no fields has no summary.
/// </summary>
public sealed record SaveSummary(int Best, int Smaragds, int Lives, int MaxLives, int TrailsOwned, DateTime? LastPlayedUtc)
{
    public static SaveSummary? Of(string save)
    {
        if (string.IsNullOrEmpty(save) || !SaveFields.HasFields(save)) return null;
        var fields = save.Split(SaveFields.Separator);
        int Int(int field) => field < fields.Length - 1 && SaveFields.TryParseInt(fields[field], out var value) ? value : 0;
        bool Owned(int field) => field < fields.Length - 1 && fields[field] == "1";

        var trails = 0;
        for (var t = SaveFields.FirstPlainTrail; t <= SaveFields.LastPlainTrail; t++) trails += Owned(t) ? 1 : 0;
        for (var t = SaveFields.FirstSpecialTrail; t <= SaveFields.LastSpecialTrail; t++) trails += Owned(t) ? 1 : 0;
        var played = Int(SaveFields.LivesUpdatedAt);
        return new SaveSummary(Int(SaveFields.BestScore), Int(SaveFields.Smaragds), Int(SaveFields.Lives), Int(SaveFields.MaxLives), trails,
            played > 0 ? DateTime.UnixEpoch.AddSeconds(played) : null);
    }
}
