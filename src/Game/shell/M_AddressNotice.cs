using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// Where no browser can be opened, a link's address is shown on screen instead, so that the player can type
/// it elsewhere: a panel above the game with the address, closed by its button or (as an overlay) the back key.
/// </summary>
public sealed class M_AddressNotice : Component
{
    public const string PanelName = "Address Notice";
    public const string AddressLabelName = "Address";
    public const string CloseButtonName = "Close Address";

    // Set by the scene builder.
    public SceneObject panel = null!;
    public Label address = null!;

    public bool Showing => panel.ActiveSelf;

    protected override void Awake() => Engine.App.UrlNotOpened += Show;

    protected override void OnDestroy() => Engine.App.UrlNotOpened -= Show;

    public void Show(string url)
    {
        address.Text = url;
        panel.SetActive(true);
        Log.Write($"Address shown: {url}");
    }

    public void Close() => panel.SetActive(false);
}
