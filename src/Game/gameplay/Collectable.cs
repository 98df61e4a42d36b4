/*
 * Settles once, in Start, what a pickup slot shows. The smaragd chance comes from the remote
 * config, or from the field when that is missing or 0, and a save flag doubles it. One draw from
 * the course stream is then held against it, and a low draw leaves the slot's objects as they are.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Gameplay;

/// <summary>A pickup slot: shows its time pickup, or with a small chance a smaragd instead.</summary>
public sealed class Collectable : Component
{
    public SceneObject? time;
    public SceneObject? smaragd;
    public SceneObject? coin;
    private float percentForSmaragd = 1.5f;
    private float percentForCoin = 0f;
    private float percentForTime = 100f;

    protected override void Start()
    {
        Log.Write(nameof(Collectable));
        var manager = Engine.Find(ObjectNames.Manager);
        var remoteConfig = manager?.GetComponent<M_RemoteConfig>();
        var global = manager?.GetComponent<M_Global>();

        // Worked out in locals: a pooled slot starts again from the template's chances.
        var p = remoteConfig is { SmaragdSpawnPercentag: not 0 } ? remoteConfig.SmaragdSpawnPercentag : percentForSmaragd;
        if (global != null && global.v_Savegame.GetFlag(SaveFields.DoubleSpawnRate)) p *= 2;
        // With p at 1.5 and no coin share this gives 98.5, or 97 once doubled.
        var forTime = percentForTime - (p + percentForCoin);

        // Drawn once per slot whatever the chances are, so changed odds do not shift the later
        // draws of a daily course.
        var r = M_DailyClimb.CourseRng(Engine).Range(0f, 100f);
        if (r >= 0 && r <= forTime)
            Log.Write($"Check between 0 and {forTime}");
        if (r >= forTime + percentForCoin)
        {
            Log.Write($"Check if greater or equal than {forTime + percentForCoin}");
            time?.SetActive(false);
            smaragd?.SetActive(true);
            Log.Write("Spawned smaragd");
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        time = map.MapNullable(time);
        smaragd = map.MapNullable(smaragd);
        coin = map.MapNullable(coin);
    }
}
