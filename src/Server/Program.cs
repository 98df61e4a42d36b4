using System.Runtime.InteropServices;
using CinderMarrow.Server;
using Microsoft.Extensions.Configuration;

// Standalone: dotnet run --project src/Server [--urls URL] [--RemoteSettings:File PATH] [--DataDirectory DIR]
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("ASPNETCORE_")
    .AddCommandLine(args)
    .Build();

var options = new GameServerOptions
{
    Urls = config["urls"] ?? "http://127.0.0.1:5080",
    RemoteSettingsFile = config["RemoteSettings:File"],
    DataDirectory = config["DataDirectory"],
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
await stop.Task;
Console.WriteLine("Cinder Marrow server stopping.");
