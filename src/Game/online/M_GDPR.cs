using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Online;

/// <summary>Records the player's answer in the consent window.</summary>
public sealed class M_GDPR : Component
{
    /// <summary>Bound to the consent window's buttons: true is consent to personalised adverts.</summary>
    public void SetAdStatus(bool state)
    {
        var global = GetComponent<M_Global>() ?? throw new InvalidOperationException("M_GDPR needs M_Global on its object.");
        global.v_Ads.personalizedAds = state;
        global.v_Ads.gdprWindowShown = true;
        var record = global.v_Savegame;
        record.SetBool(SaveFields.PersonalizedAds, state);
        record.SetBool(SaveFields.ConsentAnswered, true);
    }
}
