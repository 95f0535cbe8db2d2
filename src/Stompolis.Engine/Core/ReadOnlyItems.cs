using System.Collections;

namespace Stompolis.Engine.Core;

/// <summary>
/// A read-only view of one of the engine's lists (children, components, roots). A foreach over it
/// uses the list's struct enumerator, so walking a hierarchy every frame allocates nothing.
/// </summary>
public sealed class ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ReadOnlyItems(List<T> items) => _items = items;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public bool Contains(T item) => _items.Contains(item);
    public int IndexOf(T item) => _items.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
