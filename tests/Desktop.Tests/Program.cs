namespace CinderMarrow.Desktop.Tests;

/// <summary>The test runner loads this assembly as a library; run as a program it runs one of <see cref="WindowCases"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == WindowCases.Command && WindowCases.All.TryGetValue(args[1], out var run))
        {
            try
            {
                run(Console.Out);
                return 0;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e);
                return 1;
            }
        }
        Console.Error.WriteLine($"usage: CinderMarrow.Desktop.Tests {WindowCases.Command} <{string.Join('|', WindowCases.All.Keys)}>");
        return 2;
    }
}
