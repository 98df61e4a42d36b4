/*
 * Checks that the input mapper's key table pairs Raylib's desktop keys with the game's own keys,
 * so a key added to either enum without a row fails.
 */
using CinderMarrow.Desktop.Window;
using CinderMarrow.Platform;
using Raylib_cs;

namespace CinderMarrow.Desktop.Tests;

public class KeyTableTests
{
    [Fact]
    public void Every_key_raylib_reports_on_a_desktop_is_read_as_a_key_of_the_game_and_back()
    {
        // Back, Menu and the volume keys are Android's.
        var desktop = Enum.GetValues<KeyboardKey>().Where(k => k is not (KeyboardKey.Null or KeyboardKey.Back or KeyboardKey.Menu
            or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown)).ToHashSet();
        var table = InputMapper.KeyTable;
        // Sorted lists are compared, not sets, so a doubled row fails too.
        Assert.Equal(desktop.Order(), table.Select(e => e.Raylib).Order());
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), table.Select(e => e.Key).Order());
    }
}
