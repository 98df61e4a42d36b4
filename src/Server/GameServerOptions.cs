using CinderMarrow.Server.GameServices;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CinderMarrow.Server;

/// <summary>How to start the game's web server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The remote settings file; a relative path is taken from <see cref="DataDirectory"/>.</summary>
    public string? RemoteSettingsFile { get; set; }

    /// <summary>Where the server keeps its files; the application's folder when not set.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Receives the server's own log lines and framework warnings. Silent when not set.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The clock behind /gettime and the game services' times.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The game services keep their data in this PostgreSQL database when set (several servers may share it);
    /// otherwise in an SQLite file in <see cref="DataDirectory"/>.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Leaderboards, achievements and write limits; read from the data directory's game-services.json when not set.</summary>
    public GameServicesSettings? GameServices { get; set; }
}
