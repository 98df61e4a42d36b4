namespace CinderMarrow.Platform.Routines;

/// <summary>
/// Work that finishes on a later frame: a scene load or unload, a web request.
/// A routine that yields one resumes on the first frame after it is done.
/// Always completed on the main thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    /// <summary>Called once when the operation is done; at once if it already is.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Not done again, for an operation its owner starts anew; nothing may be waiting for it.</summary>
    protected internal void Reset()
    {
        IsDone = false;
        Progress = 0f;
        _completed = null;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
