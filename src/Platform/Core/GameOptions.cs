using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Net;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.Storage;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Core;

/// <summary>How a game is set up: where its data lives, its seed, its clock and screen.</summary>
public sealed class GameOptions
{
    /// <summary>Directory for prefs.json, player.log and caches.</summary>
    public required string DataDirectory { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>When set, the device clock starts here and advances with the game's unscaled time.</summary>
    public DateTime? ClockUtc { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public bool LogToConsole { get; init; } = true;
    /// <summary>Write player.log in the data directory.</summary>
    public bool LogToFile { get; init; } = true;
}
