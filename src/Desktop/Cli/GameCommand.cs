namespace CinderMarrow.Desktop.Cli;

/// <summary>How a player starts this copy of the game: the words messages suggest for running it again.</summary>
public static class GameCommand
{
    /// <summary>
    /// "dotnet run --project src/Desktop" from a source tree; for an installed build "cinder-marrow" when that
    /// name on the PATH is this executable, else the executable's full path.
    /// </summary>
    public static string Invocation => s_invocation ??= Find(Environment.ProcessPath, Environment.GetEnvironmentVariable("PATH"));

    private static string? s_invocation;

    internal static string Find(string? processPath, string? pathVariable)
    {
        if (processPath == null || Path.GetFileNameWithoutExtension(processPath) == "dotnet")
            return "dotnet run --project src/Desktop";
        var self = Resolve(processPath);
        foreach (var dir in (pathVariable ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "cinder-marrow");
            if (File.Exists(candidate) && Resolve(candidate) == self) return "cinder-marrow";
        }
        return processPath;
    }

    private static string Resolve(string path)
    {
        try { return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path); }
        catch (IOException) { return Path.GetFullPath(path); }
    }
}
