/*
 * Compares the option with the two looks in Start and on each Update, switching only what differs,
 * so a changed option shows at the next update.
 */
using CinderMarrow.Game.Shell;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Gameplay;

/// <summary>On a pickup: shows its plain look, or its high-contrast look while the option asks for it.</summary>
public sealed class PickupStyle : Component
{
    public SceneObject? look;
    public SceneObject? highContrast;

    private M_Options? _options;

    protected override void Start()
    {
        _options = M_Options.Of(Engine);
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        // With no options object the plain look is used.
        var contrast = _options is { HighContrastPickups: true };
        if (highContrast != null && highContrast.ActiveSelf != contrast) highContrast.SetActive(contrast);
        if (look != null && look.ActiveSelf == contrast) look.SetActive(!contrast);
    }

    protected override void OnCloned(CloneMap map)
    {
        // Remapped so that a clone switches its own objects and not the template's.
        look = map.MapNullable(look);
        highContrast = map.MapNullable(highContrast);
    }
}
