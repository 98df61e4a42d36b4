using System.Text.Json;
using System.Text.RegularExpressions;

namespace CinderMarrow.Server.GameServices;

/// <summary>One achievement players can earn. Incremental when <see cref="TotalSteps"/> is above 1.</summary>
public sealed class AchievementDefinition
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";

    /// <summary>Steps to unlock; 0 or 1 for an achievement that is simply unlocked.</summary>
    public int TotalSteps { get; set; }

    public bool Incremental => TotalSteps > 1;

    /// <summary>The steps a row reports: the real total for incremental ones, 1 for the others.</summary>
    internal int ReportedTotal => Incremental ? TotalSteps : 1;
}
