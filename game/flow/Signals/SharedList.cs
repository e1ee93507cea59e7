using System.Collections;
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// An ordered list on the board. Adding raises the added event with the item, clearing
/// raises the cleared event; only the save loader swaps the whole list, silently.
/// </summary>
public abstract class SharedList<T> : DataAsset, IReadOnlyList<T>
{
    /// <summary>The configured items (catalogues) or the live list (owned bows).</summary>
    public List<T> items = new();

    public Signal ClearedEvent { get; } = new();

    protected abstract PayloadSignal<T> Added { get; }

    public int Count => items.Count;
    public T this[int index] => items[index];

    /// <summary>The list object itself, not a copy: the save writes what is live.</summary>
    public List<T> List => items;

    public void Add(T item)
    {
        items.Add(item);
        Added.Raise(item);
    }

    public void Clear()
    {
        items.Clear();
        ClearedEvent.Raise();
    }

    /// <summary>Takes <paramref name="list"/> as the underlying list without any event (loading a save).</summary>
    public void ReplaceList(List<T> list) => items = list ?? new();

    public override void OnLoaded()
    {
        items ??= new();
        ClearedEvent.name = name + ".cleared";
        Added.name = name + ".added";
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
