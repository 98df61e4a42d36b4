namespace CinderMarrow.Platform.Core;

/// <summary>Maps the objects and components of a template to those of its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy's counterpart of a reference into the template, or the reference itself if it points outside.</summary>
    public T Map<T>(T original) where T : class =>
        original != null && _map.TryGetValue(original, out var copy) && copy is T t ? t : original!;

    public T? MapNullable<T>(T? original) where T : class => original == null ? null : Map(original);

    internal IEnumerable<KeyValuePair<object, object>> Pairs => _map;
}
