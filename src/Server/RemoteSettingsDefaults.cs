using CinderMarrow.Contracts;

namespace CinderMarrow.Server;

/// <summary>The remote settings keys and their built-in values.</summary>
public static class RemoteSettingsDefaults
{
    /// <summary>Every key the game reads, in the order of its settings table.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, int>> Values =
        RemoteSettingRanges.All.Select(r => new KeyValuePair<string, int>(r.Key, r.Default)).ToArray();

    internal static Dictionary<string, int> Copy()
    {
        var copy = new Dictionary<string, int>(Values.Count, StringComparer.Ordinal);
        foreach (var (key, value) in Values) copy.Add(key, value);
        return copy;
    }
}
