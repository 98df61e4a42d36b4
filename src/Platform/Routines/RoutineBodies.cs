namespace CinderMarrow.Platform.Routines;

/// <summary>
/// The bodies of one routine that an owner starts again and again, as many as have run at once: a start takes an
/// idle one, and makes another only when every one made is still running.
/// </summary>
public sealed class RoutineBodies<T>(Func<T> make) where T : RoutineBody
{
    private readonly List<T> _bodies = new(2);

    /// <summary>A body that may be started now.</summary>
    public T Idle()
    {
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Idle) return _bodies[i];
        var made = make();
        _bodies.Add(made);
        return made;
    }
}
