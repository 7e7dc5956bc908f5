using System.Diagnostics.CodeAnalysis;

namespace Relief.Engine.Media.Decoding;

/// <summary>
/// Buffers given back for reuse, kept by a player for all its decoders: a loop or a seek starts new decoder passes,
/// and they fill the buffers the earlier passes had, instead of new ones. Given back on the main thread, taken on
/// the decoders' threads; at most <c>capacity</c> are kept.
/// </summary>
internal sealed class Recycler<T>(int capacity) where T : class
{
    private readonly Stack<T> _items = new(capacity);

    public void Return(T item)
    {
        lock (_items)
        {
            if (_items.Count < capacity) _items.Push(item);
        }
    }

    public bool TryTake([MaybeNullWhen(false)] out T item)
    {
        lock (_items) return _items.TryPop(out item);
    }
}
