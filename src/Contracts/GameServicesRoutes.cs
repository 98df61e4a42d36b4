using System.Text;

namespace CinderMarrow.Contracts;

/// <summary>
/// The game-services routes under <see cref="Prefix"/>. A template's parameters are in braces; the server maps the
/// templates as they are and the client fills them with <see cref="Fill"/>.
/// </summary>
public static class GameServicesRoutes
{
    public const string Prefix = "/api/v1";

    public const string Accounts = "/accounts";
    public const string Join = "/accounts/join";
    public const string Player = "/players/{playerId}";
    public const string PlayerName = "/players/{playerId}/name";
    public const string JoinCodes = "/players/{playerId}/join-codes";
    public const string OpenSave = "/players/{playerId}/saves/{name}/open";
    public const string SaveData = "/players/{playerId}/saves/{name}/data";
    public const string Save = "/players/{playerId}/saves/{name}";
    public const string SaveVersions = "/players/{playerId}/saves/{name}/versions";
    public const string RestoreVersion = "/players/{playerId}/saves/{name}/versions/{versionId}/restore";
    public const string Devices = "/players/{playerId}/devices";
    public const string Device = "/players/{playerId}/devices/{deviceId}";
    public const string Scores = "/leaderboards/{boardId}/scores";
    public const string Leaderboard = "/leaderboards/{boardId}";
    public const string Achievements = "/players/{playerId}/achievements";
    public const string Unlock = "/players/{playerId}/achievements/{id}/unlock";
    public const string Increment = "/players/{playerId}/achievements/{id}/increment";

    /// <summary>A daily climb's board; <c>{day}</c> is the UTC day as "2026-12-25".</summary>
    public const string DailyBoard = "/daily/{day}";
    public const string DailyScores = "/daily/{day}/scores";
    /// <summary>The ghost of a player's best run of the day (readable for the day's top entries and one's own).</summary>
    public const string DailyGhost = "/daily/{day}/ghosts/{playerId}";

    /// <summary>
    /// The template relative to the prefix (no leading slash), each parameter in turn replaced by the next value
    /// as one escaped path segment, whatever it holds.
    /// </summary>
    public static string Fill(string template, params ReadOnlySpan<string> values)
    {
        ArgumentNullException.ThrowIfNull(template);
        var path = new StringBuilder(template.Length + 32);
        var next = 0;
        for (var i = template.StartsWith('/') ? 1 : 0; i < template.Length; i++)
        {
            if (template[i] != '{')
            {
                path.Append(template[i]);
                continue;
            }
            var end = template.IndexOf('}', i);
            if (end < 0) throw new FormatException($"\"{template}\" has an unclosed parameter.");
            if (next == values.Length) throw new ArgumentException($"\"{template}\" needs more than {values.Length} values.", nameof(values));
            path.Append(Uri.EscapeDataString(values[next++] ?? ""));
            i = end;
        }
        if (next != values.Length) throw new ArgumentException($"\"{template}\" takes {next} values, not {values.Length}.", nameof(values));
        return path.ToString();
    }
}
