using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Daily;

/// <summary>
/// On the sphere of a daily climb: takes its position <see cref="GhostPath.Rate"/> times a second of game time
/// from the run's first frame until the run ends (the run's time
/// counts from 0 in its first frame, as <see cref="GhostRace"/>'s does), into a buffer made once.
/// </summary>
public sealed class GhostRecorder : Component
{
    private GhostPath.Writer? _writer;
    private M_DailyClimb? _daily;
    private double _elapsed;
    private bool _finished;

    /// <summary>Samples taken so far.</summary>
    public int Count => _writer?.Count ?? 0;

    // Set up as the run's scene loads, so that its buffer is not made in the run's first frame.
    protected override void Awake()
    {
        _daily = Engine.Find(ObjectNames.Manager)?.GetComponent<M_DailyClimb>();
        if (_daily is not { active: true })
        {
            Enabled = false;
            return;
        }
        // A kept sphere keeps its buffer from run to run.
        _writer ??= new GhostPath.Writer();
        _writer.Clear();
    }

    protected override void OnRecycled(Component original)
    {
        _daily = null;
        _elapsed = 0;
        _finished = false;
    }

    /// <summary>After the run's own updates: the place the frame shows, at the run's time (0 in its first frame).</summary>
    protected override void LateUpdate()
    {
        if (_writer == null || _finished) return;
        var position = Transform.Position;
        while (!_writer.Full && _writer.Count <= _elapsed * GhostPath.Rate + 1e-6) _writer.Add(position);
        _elapsed += Time.DeltaTime;
    }

    /// <summary>The run has ended with <paramref name="score"/>: the path so far goes to the daily climb.</summary>
    public void Finish(int score)
    {
        if (_writer == null || _finished) return;
        _finished = true;
        if (_writer.Count == 0) _writer.Add(Transform.Position);
        _daily?.RunEnded(score, _writer.Bytes(score));
    }
}
