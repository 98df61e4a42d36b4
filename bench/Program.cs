/*
 * Routes by the first argument: four asynchronous runs receive the arguments after their name,
 * Modes.TryRun receives them all, and whatever it declines goes to BenchmarkDotNet's switcher.
 */
using CinderMarrow.Bench;

if (args.Length > 0 && args[0] == "server-load")
    return await ServerLoad.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "board-scale")
    return await BoardScale.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "save-kill")
    return await SaveKill.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "route-rate")
    return await RouteRate.RunAsync(args[1..]);
if (args.Length > 0 && Modes.TryRun(args, out var code))
    return code;

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Modes).Assembly).Run(args);
return 0;
