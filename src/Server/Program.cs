using System.Runtime.InteropServices;
using CinderMarrow.Server;
using Microsoft.Extensions.Configuration;

// Standalone: dotnet run --project src/Server [--urls URL] [--RemoteSettings:File PATH] [--DataDirectory DIR]
//     [--Postgres CONNECTION-STRING]; the connection string may instead come from CM_SERVER_POSTGRES.
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("ASPNETCORE_")
    .AddCommandLine(args)
    .Build();

var options = new GameServerOptions
{
    Urls = config["urls"] ?? "http://127.0.0.1:5080",
    RemoteSettingsFile = config["RemoteSettings:File"],
    DataDirectory = config["DataDirectory"],
    PostgresConnectionString = config["Postgres"] ?? Environment.GetEnvironmentVariable("CM_SERVER_POSTGRES"),
    Log = Console.WriteLine,
};

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.TrySetResult();
});

await using var server = await GameServer.StartAsync(options);
Console.WriteLine($"Cinder Marrow server listening on {server.BaseAddress}");
Console.WriteLine(string.IsNullOrWhiteSpace(options.PostgresConnectionString)
    ? "Game services: SQLite database in the data directory."
    : $"Game services: PostgreSQL database {CinderMarrow.Server.GameServices.PostgresGameStore.Describe(options.PostgresConnectionString)}.");
await stop.Task;
Console.WriteLine("Cinder Marrow server stopping.");
