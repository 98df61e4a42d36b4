using System.Globalization;
using System.Text;
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Persistence;

/// <summary>
/// After this install joined another device's player: reading that player's progress, and applying the player's
/// choice between it and this device's at once. The progress not kept stays on the server as a version of the
/// saved game, so a wrong choice can be restored. A restored version is applied the same way.
/// </summary>
public sealed partial class M_GooglePlay
{
    /// <summary>Whether this install joined another device's player and its saved games wait for the choice.</summary>
    public bool LinkChoicePending => platform?.LinkChoicePending == true;

    /// <summary>The joined player's cloud save (empty text when there is none), or a short reason why it cannot be read.</summary>
    public void ReadLinkedProgress(Action<string?, string?> onRead)
    {
        var services = Platform;
        services.OpenSavedGame(saveGameName, (status, metadata) =>
        {
            if (status != SavedGameRequestStatus.Success || metadata == null)
            {
                onRead(null, "The other device's progress cannot be read now.");
                return;
            }
            services.ReadSavedGame(metadata, (readStatus, data) =>
            {
                if (readStatus == SavedGameRequestStatus.Success) onRead(Encoding.ASCII.GetString(data), null);
                else onRead(null, "The other device's progress cannot be read now.");
            });
        });
    }

    /// <summary>This device's progress becomes the player's: the saved game takes it, the replaced one stays a version.</summary>
    public void KeepThisDevicesProgress()
    {
        Log.Write("Link: keeping this device's progress.");
        Platform.FinishLinkChoice();
        Savegame.MarkChosen();
    }

    /// <summary>
    /// The joined player's progress replaces this device's, after this device's has been kept aside on the server.
    /// When it cannot be kept aside nothing changes; the answer is null on success, else a short reason.
    /// </summary>
    public void UseOtherDevicesProgress(string other, Action<string?> onDone)
    {
        Savegame.CreateSaveString();
        var own = m_Global.v_Savegame.localSave;
        var description = "Kept when linking, " + Engine.Clock.Now.ToString(CultureInfo.CurrentCulture);
        Platform.KeepSavedGameCopy(saveGameName, description, Encoding.ASCII.GetBytes(own), answer =>
        {
            if (!answer.Succeeded)
            {
                Log.Write("Link: this device's progress could not be kept aside; nothing changed: " + answer.Failure);
                onDone(answer.Failure);
                return;
            }
            Log.Write("Link: using the other device's progress; this device's is kept as version " +
                answer.Value!.VersionId.ToString(CultureInfo.InvariantCulture) + ".");
            Platform.FinishLinkChoice();
            Apply(other);
            onDone(null);
        });
    }

    /// <summary>Makes a kept version the player's progress, here and in the cloud; null on success, else a short reason.</summary>
    public void RestoreVersion(SavedGameVersion version, Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(version);
        Platform.RestoreSavedGameVersion(saveGameName, version.VersionId, answer =>
        {
            if (!answer.Succeeded)
            {
                onDone(answer.Failure);
                return;
            }
            Log.Write("Restored the saved version " + version.VersionId.ToString(CultureInfo.InvariantCulture) + ".");
            // The restore is the player's choice too.
            Platform.FinishLinkChoice();
            Apply(version.Data);
            onDone(null);
        });
    }

    /// <summary>The save string's progress here at once: the record, both stores and the menu showing it.</summary>
    private void Apply(string save)
    {
        Savegame.Adopt(save);
        GetComponent<M_Manager>()?.ReloadMenu();
    }

    private M_Savegame Savegame =>
        GetComponent<M_Savegame>() ?? throw new InvalidOperationException("M_GooglePlay needs M_Savegame on its object.");
}
