namespace Motorworld.Platform.Core;

/// <summary>
/// Items in insertion order with O(1) add, remove and lookup: a removal leaves a hole that is closed later, so
/// removing every item of a large set costs time linear in its size.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    readonly List<T?> _items = [];
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    readonly List<T> _view = [];
    bool _viewStale;

    public int Count => _index.Count;

    public bool Contains(T item) => _index.ContainsKey(item);

    public void Add(T item)
    {
        if (!_index.TryAdd(item, _items.Count)) return;
        _items.Add(item);
        _viewStale = true;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        _items[i] = null;
        _viewStale = true;
        // Close the holes once they outnumber the items: amortised O(1) per removal.
        if (_items.Count - _index.Count > Math.Max(16, _index.Count)) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            T? item = _items[r];
            if (item is null) continue;
            _items[w] = item;
            _index[item] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
    }

    /// <summary>The items as a list, rebuilt only after a change.</summary>
    public IReadOnlyList<T> AsList()
    {
        if (!_viewStale) return _view;
        _view.Clear();
        foreach (T item in this) _view.Add(item);
        _viewStale = false;
        return _view;
    }

    public Enumerator GetEnumerator() => new(_items);

    /// <summary>Skips the holes; the set must not change while it is walked.</summary>
    public struct Enumerator(List<T?> items)
    {
        int _i = -1;

        public readonly T Current => items[_i]!;

        public bool MoveNext()
        {
            while (++_i < items.Count)
                if (items[_i] is not null) return true;
            return false;
        }
    }
}
