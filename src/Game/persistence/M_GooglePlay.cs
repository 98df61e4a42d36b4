using System.Globalization;
using System.Text;
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Persistence;

/// <summary>
/// The link to the player's game-services account: sign-in, the cloud saved game that holds the save string,
/// leaderboard scores, achievements and the platform's own screens. Every platform answer arrives later.
/// </summary>
public sealed partial class M_GooglePlay : Component
{
    /// <summary>Name of the cloud saved game.</summary>
    public string saveGameName = "QuillornCinderMarrow";

    /// <summary>True once a sign-in has succeeded; false after a failed one.</summary>
    public bool loggedIn;

    /// <summary>True once a cloud read has completed, successfully or not; never reset.</summary>
    public bool loadingFinished;

    private M_Global m_Global = null!;

    /// <summary>The purpose of an open: true to save, false to load.</summary>
    private bool isSaving;

    /// <summary>Sign-ins asked of the platform and not yet answered.</summary>
    private int pendingSignIns;

    /// <summary>Load opens asked of the platform whose open or read has not yet answered.</summary>
    private int pendingLoads;

    /// <summary>Save opens asked of the platform whose open or commit has not yet answered.</summary>
    private int pendingSaves;

    /// <summary>Whether a cloud save is on its way (opened or committing and not yet answered).</summary>
    public bool CloudSavePending => pendingSaves > 0;

    /// <summary>The game-services platform; set by the scene builder.</summary>
    internal IGameServices? platform;

    protected override void Awake()
    {
        m_Global = GetComponent<M_Global>() ?? throw new InvalidOperationException("M_GooglePlay needs M_Global on its object.");
    }

    /// <summary>
    /// Whether a cloud read may still complete: a sign-in (which opens the save when it succeeds) or a load open
    /// has been asked of the platform and not answered. False when every open returned without asking because
    /// nobody is signed in: then nothing will set <see cref="loadingFinished"/>.
    /// </summary>
    public bool CloudReadPending => pendingSignIns > 0 || pendingLoads > 0;

    private IGameServices Platform => platform ?? throw new InvalidOperationException("M_GooglePlay has no game-services platform.");

    /// <summary>Initialises the platform and begins sign-in.</summary>
    public bool InitGooglePlatform()
    {
        Log.Write("Initialize game services platform.");
        Platform.Initialize();
        GoogleSignin();
        return true;
    }

    /// <summary>Signs the player in (or finds the signed-in player) and then opens the cloud save for loading.</summary>
    public bool GoogleSignin()
    {
        var services = Platform;
        if (services.IsAuthenticated)
        {
            Log.Write("Found logged in user: " + services.UserName);
            loggedIn = true;
            OpenSave(false);
            return true;
        }
        pendingSignIns++;
        services.Authenticate(success =>
        {
            pendingSignIns--;
            var name = services.UserName;
            if (success)
            {
                Log.Write("Log in as user " + name);
                loggedIn = true;
                OpenSave(false);
            }
            else
            {
                Log.Write("Log in as user " + name + " failed");
                loggedIn = false;
            }
        });
        return true;
    }

    /// <summary>Opens the cloud saved game to write (<paramref name="saving"/>) or to read it.</summary>
    public void OpenSave(bool saving)
    {
        Log.Write(saving ? "Open save file in save state." : "Open save file in loading state.");
        var services = Platform;
        if (!services.IsAuthenticated) return;
        isSaving = saving;
        if (!saving) pendingLoads++;
        else pendingSaves++;
        // Several opens may be pending; each answer is handled with the purpose of its own open.
        services.OpenSavedGame(saveGameName, (status, metadata) =>
        {
            isSaving = saving;
            // An open that failed reads or writes nothing.
            if (status != SavedGameRequestStatus.Success || metadata == null)
            {
                if (saving) pendingSaves--;
                else pendingLoads--;
            }
            SaveGameOpened(status, metadata);
        });
    }

    /// <summary>The save string to write: the one the latest save stored locally.</summary>
    public string GetSavedString() => m_Global.v_Savegame.localSave;

    public void SaveGameOpened(SavedGameRequestStatus status, SavedGameMetadata? metadata)
    {
        if (status != SavedGameRequestStatus.Success || metadata == null) return;
        if (isSaving)
        {
            Log.Write("Writing savegame");
            var data = Encoding.ASCII.GetBytes(GetSavedString());
            var description = "Saved at: " + Engine.Clock.Now.ToString(CultureInfo.CurrentCulture);
            Platform.CommitSavedGame(metadata, description, data, (committed, meta) =>
            {
                pendingSaves--;
                SaveUpdate(committed, meta);
            });
        }
        else
        {
            Log.Write("Start loading process");
            Platform.ReadSavedGame(metadata, (readStatus, data) =>
            {
                pendingLoads--;
                SaveRead(readStatus, data);
            });
        }
    }

    public void SaveRead(SavedGameRequestStatus status, byte[] data)
    {
        if (status == SavedGameRequestStatus.Success)
        {
            var text = Encoding.ASCII.GetString(data);
            m_Global.v_Savegame.googleSave = text;
            Log.Write("Found google save: " + text);
        }
        else
        {
            Log.Write("Loading google save failed");
        }
        loadingFinished = true;
    }

    public void SaveUpdate(SavedGameRequestStatus status, SavedGameMetadata? metadata) =>
        Log.Write(status == SavedGameRequestStatus.Success ? "Save on google successfull" : "Save on google failed");

    /// <summary>Reports a score and how long its run took, while signed in; logs once the platform has answered.</summary>
    public void AddScoreToLeaderboard(string leaderBoardId, long score, TimeSpan runDuration)
    {
        var services = Platform;
        if (services.IsAuthenticated) ReportScore(services, leaderBoardId, score, runDuration);
    }

    // A method of its own: the answer's closure is made only when a report is sent (signed out, nothing is).
    private void ReportScore(IGameServices services, string leaderBoardId, long score, TimeSpan runDuration) =>
        services.ReportScore(score, runDuration, leaderBoardId, _ =>
            Log.Write("Saved score: " + score.ToString(CultureInfo.InvariantCulture) + " to " + leaderBoardId));

    /// <summary>Unlocks an achievement; the answer is ignored.</summary>
    public void UnlockArchievment(string id) => Platform.ReportProgress(id, 100.0, static _ => { });

    /// <summary>Advances an incremental achievement; the answer is ignored.</summary>
    public void IncrementArchievment(string id, int stepsToIncrement) =>
        Platform.IncrementAchievement(id, stepsToIncrement, static _ => { });

    public void ShowAchievementsUI() => Platform.ShowAchievementsUI();

    public void ShowLeaderboard() => Platform.ShowLeaderboardUI();
}
