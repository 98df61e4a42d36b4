if (args.Length > 0 && args[0] == "server-load")
    return await CinderMarrow.Bench.ServerLoad.RunAsync(args[1..]);

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
