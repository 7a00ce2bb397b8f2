using System.Collections;

namespace Quarn.Engine;

/// <summary>
/// A read-only view of a list the engine keeps (an object's children, its components, a scene's
/// roots). A <c>foreach</c> over it uses the list's own struct enumerator, so walking a hierarchy
/// every frame allocates nothing, where a <c>foreach</c> over an <see cref="IReadOnlyList{T}"/>
/// boxes an enumerator per list visited. It is also a read-only collection, so copying it into a
/// list (<c>AddRange</c>, <c>new List&lt;T&gt;(view)</c>) takes the fast path and allocates nothing either.
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>, ICollection<T>
{
    private readonly List<T> _items;

    public ListView(List<T> items) => _items = items;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Contains(T item) => _items.Contains(item);
    public int IndexOf(T item) => _items.IndexOf(item);
    public T[] ToArray() => _items.ToArray();
    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    bool ICollection<T>.IsReadOnly => true;
    void ICollection<T>.Add(T item) => throw new NotSupportedException("A view of an engine list is read-only.");
    void ICollection<T>.Clear() => throw new NotSupportedException("A view of an engine list is read-only.");
    bool ICollection<T>.Remove(T item) => throw new NotSupportedException("A view of an engine list is read-only.");
}
