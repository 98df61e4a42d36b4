using CinderMarrow.Bench;

return args.Length > 0 && Modes.TryRun(args, out var code)
    ? code
    : RunBenchmarks(args);

static int RunBenchmarks(string[] args)
{
    BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Modes).Assembly).Run(args);
    return 0;
}
