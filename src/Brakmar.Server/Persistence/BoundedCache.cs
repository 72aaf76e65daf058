using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Brakmar.Server.Persistence;

/// <summary>
/// The latest value per player code, shared by every request thread, forgotten all at once when it passes its bound.
/// It counts its own entries: the dictionary's Count takes every one of its locks, and asked on every play it made
/// the request threads queue behind each other.
/// </summary>
public sealed class BoundedCache<T>(int bound)
{
    readonly ConcurrentDictionary<string, T> _map = new(StringComparer.Ordinal);
    int _entries;

    public bool TryGetValue(string code, [MaybeNullWhen(false)] out T value) => _map.TryGetValue(code, out value);

    public bool ContainsKey(string code) => _map.ContainsKey(code);

    public void Remove(string code)
    {
        if (_map.TryRemove(code, out _)) Interlocked.Decrement(ref _entries);
    }

    public void Set(string code, T value)
    {
        if (!_map.TryAdd(code, value)) { _map[code] = value; return; }
        // The count may run a little behind a concurrent clear; it only bounds the memory.
        if (Interlocked.Increment(ref _entries) <= bound) return;
        _map.Clear();
        Volatile.Write(ref _entries, 0);
    }
}
