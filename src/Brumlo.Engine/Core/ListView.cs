using System.Collections;

namespace Brumlo.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> takes the list's own struct enumerator:
/// walking an <see cref="IReadOnlyList{T}"/> boxes one on every loop, and the engine walks
/// children and components many times a frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    /// <summary>A view of <paramref name="list"/> (not a copy: it follows the list's changes).</summary>
    public ListView(List<T> list) => this.list = list;

    /// <summary>How many items the list holds.</summary>
    public int Count => list.Count;
    /// <summary>The item at an index.</summary>
    public T this[int index] => list[index];

    /// <summary>The list's own enumerator (no boxing in <c>foreach</c>).</summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    /// <summary>A copy of the items, for loops that change the list underneath.</summary>
    public T[] ToArray() => list.ToArray();
}

/// <summary>
/// Copies of lists that hooks may change while they are walked (components while they wake,
/// children while they are destroyed), lent out and taken back so a walk allocates nothing.
/// </summary>
internal sealed class ScratchLists<T>
{
    readonly Stack<List<T>> spare = new();

    public List<T> Copy(List<T> from)
    {
        var l = spare.Count > 0 ? spare.Pop() : new List<T>(Math.Max(4, from.Count));
        l.AddRange(from);
        return l;
    }

    public List<T> Copy(ListView<T> from)
    {
        var l = spare.Count > 0 ? spare.Pop() : new List<T>(Math.Max(4, from.Count));
        for (int i = 0; i < from.Count; i++) l.Add(from[i]);
        return l;
    }

    public List<T> Take() => spare.Count > 0 ? spare.Pop() : new List<T>();

    public void Return(List<T> l)
    {
        l.Clear();
        if (spare.Count < 64) spare.Push(l);
    }
}
