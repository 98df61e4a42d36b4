using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Listeners of a widget event. Listeners added or removed while the event runs take effect from the next
/// call. A listener that throws is logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = [];
    private readonly Component? _owner;

    internal UIEvent(Component? owner) => _owner = owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the most recently added copy of the listener.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) when (_owner != null) { UIEvents.Report(_owner, e); }
        }
    }

    /// <summary>A copy with the same listeners, for a copied widget.</summary>
    internal UIEvent CopyFor(Component owner) => new(owner) { _listeners = _listeners };
}

/// <summary>Listeners of a widget event with a value.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];
    private readonly Component? _owner;

    internal UIEvent(Component? owner) => _owner = owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) when (_owner != null) { UIEvents.Report(_owner, e); }
        }
    }

    internal UIEvent<T> CopyFor(Component owner) => new(owner) { _listeners = _listeners };
}

internal static class UIEvents
{
    internal static void Report(Component owner, Exception e) =>
        owner.Log.Write($"{owner.GetType().Name} on '{owner.Name}': a listener failed: {e.GetType().Name}: {e.Message}");
}
