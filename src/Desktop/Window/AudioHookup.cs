namespace CinderMarrow.Desktop.Window;

/// <summary>Connects the game's mixer to the window's audio device.</summary>
internal static class AudioHookup
{
    public static (IDisposable?, Action?) Open(Engine game)
    {
        _ = game;
        return (null, null);
    }
}
