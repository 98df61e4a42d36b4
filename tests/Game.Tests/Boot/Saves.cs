namespace CinderMarrow.Game.Tests.Boot;

/// <summary>Save strings for tests: every field followed by "*".</summary>
internal static class Saves
{
    public static string[] Blank(int count = 250) => Enumerable.Repeat("0", count).ToArray();

    public static string Join(IEnumerable<string> fields) => string.Concat(fields.Select(f => f + "*"));

    /// <summary>A save created at <paramref name="first"/>, consent answered, with a smaragd count that tells it apart.</summary>
    public static string Make(string first, int smaragds, int count = 250)
    {
        var f = Blank(count);
        f[0] = first;
        f[1] = "True";
        f[2] = "False";
        f[3] = "True";
        f[7] = "10";
        f[8] = "8";
        f[50] = smaragds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Join(f);
    }

    public static string[] Fields(string save)
    {
        var parts = save.Split('*');
        Assert.Equal("", parts[^1]);
        return parts[..^1];
    }
}
