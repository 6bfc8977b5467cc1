using System.Collections;

namespace Rampart.Engine.Core;

/// <summary>
/// A list that keeps the order its entries were added in, from which an entry leaves in the same time however long the
/// list is. Each entry comes with a ticket, higher than every ticket before it in the list; removal finds the ticket by
/// halving and leaves a gap (null) in its place, and the gaps are closed once they make up half of the list (and at
/// once at its end), so the entries that stay never change order. Readers going by index skip the gaps; the
/// enumerator skips them by itself.
/// </summary>
internal sealed class StableList<T> : IReadOnlyList<T> where T : class
{
    // Below this many gaps a list is never closed up: small lists stay as they are.
    private const int FewestGapsToClose = 16;

    private T?[] _items;
    private long[] _tickets;
    private int _count;
    private int _gaps;
    // Counts the closings, so that a walk under way finds its place again after one.
    private int _closings;

    public StableList(int capacity = 4)
    {
        _items = new T?[Math.Max(1, capacity)];
        _tickets = new long[_items.Length];
    }

    /// <summary>Places in use, gaps included: read with <see cref="At"/> and skip the nulls.</summary>
    public int Count => _count;

    /// <summary>Entries held, without the gaps.</summary>
    public int LiveCount => _count - _gaps;

    /// <summary>The entry at a place, or null for a gap.</summary>
    public T? At(int index) => _items[index];

    T IReadOnlyList<T>.this[int index] => _items[index] ?? throw new InvalidOperationException("a removed entry; close the gaps first");

    /// <summary>Adds an entry at the end; its ticket must be higher than those of every entry added before it.</summary>
    public void Add(T item, long ticket)
    {
        if (_count > 0 && ticket <= _tickets[_count - 1]) throw new ArgumentException("tickets must rise", nameof(ticket));
        if (_count == _items.Length)
        {
            if (_gaps * 4 >= _count) CloseGaps();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _tickets, _items.Length);
            }
        }
        _items[_count] = item;
        _tickets[_count] = ticket;
        _count++;
    }

    /// <summary>Removes the entry added with this ticket; false when it is not (or no longer) here.</summary>
    public bool Remove(T item, long ticket)
    {
        int index = Array.BinarySearch(_tickets, 0, _count, ticket);
        if (index < 0 || !ReferenceEquals(_items[index], item)) return false;
        _items[index] = null;
        _gaps++;
        while (_count > 0 && _items[_count - 1] == null)
        {
            _count--;
            _gaps--;
        }
        if (_gaps >= FewestGapsToClose && _gaps * 2 >= _count) CloseGaps();
        return true;
    }

    /// <summary>Moves the entries up over the gaps, in their order.</summary>
    public void CloseGaps()
    {
        if (_gaps == 0) return;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item == null) continue;
            _items[write] = item;
            _tickets[write] = _tickets[read];
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _gaps = 0;
        _closings++;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _gaps = 0;
        _closings++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Walks the entries in order, past the gaps: an entry removed during the walk and not yet met is not met, one added
    /// during it is.
    /// </summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly StableList<T> _list;
        private int _index;
        private int _closings;
        private long _ticket;

        internal Enumerator(StableList<T> list)
        {
            _list = list;
            _index = -1;
            _closings = list._closings;
            _ticket = long.MinValue;
            Current = null!;
        }

        public T Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_closings != _list._closings)
            {
                // The entries moved up: carry on from the first one after the last met.
                _closings = _list._closings;
                int after = Array.BinarySearch(_list._tickets, 0, _list._count, _ticket);
                _index = (after >= 0 ? after : ~after - 1);
            }
            while (++_index < _list._count)
            {
                var item = _list._items[_index];
                if (item == null) continue;
                Current = item;
                _ticket = _list._tickets[_index];
                return true;
            }
            Current = null!;
            return false;
        }

        public void Reset()
        {
            _index = -1;
            _closings = _list._closings;
            _ticket = long.MinValue;
        }

        public void Dispose() { }
    }
}
