using Microsoft.Extensions.Configuration;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// Builds a settings object from, in rising order of precedence: its own defaults, settings.json beside the
/// executable, settings.json in the data directory, and environment variables prefixed CINDER_MARROW_
/// (sections separated by a double underscore).
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "CINDER_MARROW_";

    public static T Load<T>(string dataDirectory, Action<string> log) where T : new()
    {
        var settings = new T();
        try
        {
            var config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true, reloadOnChange: false)
                .AddJsonFile(Path.Combine(Path.GetFullPath(dataDirectory), FileName), optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .Build();
            config.Bind(settings);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or IOException)
        {
            log($"Settings could not be read ({e.Message}); using the defaults.");
            return new T();
        }
        return settings;
    }
}
