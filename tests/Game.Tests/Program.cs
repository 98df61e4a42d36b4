using CinderMarrow.Game.Tests.Boot;

namespace CinderMarrow.Game.Tests;

/// <summary>The test runner loads this assembly as a library; run as a program it serves as a helper process.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveWriter.Command) return SaveWriter.Run(args[1]);
        Console.Error.WriteLine($"usage: CinderMarrow.Game.Tests {SaveWriter.Command} <data directory>");
        return 2;
    }
}
