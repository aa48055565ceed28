using System.Collections;

namespace Busline.Engine.Scenes;

/// <summary>
/// A read-only view of a list. Unlike an <see cref="IReadOnlyList{T}"/>, a foreach over it uses the
/// list's own struct enumerator, so a script that walks it every frame allocates nothing.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
