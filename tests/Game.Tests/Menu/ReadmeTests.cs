/*
 * Checks the README against the running menu: TableNames finds the repository root, cuts the table
 * out of the README and returns its backticked names, and the test looks for them among the
 * objects that carry a Selectable. It runs once in portrait and once in landscape. The check goes
 * one way: a control that the table leaves out does not fail it.
 */
using System.Text.RegularExpressions;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>The README's table of the menu's clickable names names controls that exist, in both orientations.</summary>
public sealed partial class ReadmeTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Every_name_in_the_readme_table_is_a_control_of_the_menu(int width, int height)
    {
        var names = TableNames();
        // Two known names prove that the table was really parsed; an empty list would pass the
        // final comparison unnoticed.
        Assert.Contains("Start Button", names);
        Assert.Contains("Code Field", names);

        var boot = BootWorld.Offline();
        boot.Width = width;
        boot.Height = height;
        using var game = boot.Start().Consent(personalised: false).UntilMenu();
        var controls = new HashSet<string>();
        game.Game.ForEachObject(o =>
        {
            if (o.GetComponent<Selectable>() != null) controls.Add(o.Name);
        });
        Assert.Equal([], names.Except(controls));
    }

    private static List<string> TableNames()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var start = readme.IndexOf("#### What `click` takes in the main menu", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no table of the menu's clickable names");
        var names = new List<string>();
        foreach (var line in readme[start..].Split('\n').Skip(1))
        {
            // Empty lines are passed over; the first other line without a leading pipe ends the
            // table, so later backticked text is not collected.
            if (line.Length > 0 && !line.StartsWith('|')) break;
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            foreach (Match m in Ticked().Matches(line)) names.Add(m.Groups[1].Value);
        }
        return names.Where(n => !n.StartsWith("text ", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so the test
    /// does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CinderMarrow.sln"))) return dir.FullName;
        throw new InvalidOperationException("No CinderMarrow.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Group 1 is the text between the backticks; a row with `A` and `B` yields both names.
    /// </summary>
    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Ticked();
}
