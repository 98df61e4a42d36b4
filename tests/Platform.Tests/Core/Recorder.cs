/*
 * A component for tests that turns the engine's calls into text, so a test can compare the order
 * of events as a list of strings. Each override passes its event name to Note, which adds the
 * label in front, and several recorders given the same list produce one common sequence.
 */
using System.Collections;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Core;

/// <summary>Writes each lifecycle call as "name:Event" into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with a list of its own; a test replaces it in the AddComponent
    /// callback, early enough to catch Awake.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public Action<Recorder>? OnUpdate;

    private void Note(string e) => Journal.Add($"{Label}:{e}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update()
    {
        // Noted before the callback runs, so whatever the callback causes appears after this
        // entry.
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTriggerEnter(Collider other) => Note("TriggerEnter");

    /// <summary>
    /// Takes count + 1 steps to finish: Ticks(2) notes Tick0, Tick1 and then TicksDone on the
    /// third. With 0 it notes only TicksDone.
    /// </summary>
    public IEnumerator Ticks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Note($"Tick{i}");
            yield return null;
        }
        Note("TicksDone");
    }
}
