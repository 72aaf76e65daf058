/*
 * Pins down which items a RingBuffer holds, and in what order, after overflowing and being
 * resized, and that EngineLog drops its oldest lines in the same way.
 */
using Brakmar.Engine;

namespace Brakmar.Engine.Tests;

public class RingBufferTests
{
    // capacity, items added (1..n), capacity set afterwards (0: unchanged), what it holds oldest first
    public static TheoryData<int, int, int, int[]> Cases => new()
    {
        { 3, 0, 0, [] },
        { 3, 2, 0, [1, 2] },
        { 3, 3, 0, [1, 2, 3] },
        { 3, 7, 0, [5, 6, 7] },
        { 3, 7, 5, [5, 6, 7] },
        { 4, 9, 2, [8, 9] },
        { 5, 3, 2, [2, 3] },
    };

    /// <summary>
    /// With capacity 4, nine additions leave 6 to 9, and shrinking to 2 cuts that to 8 and 9.
    /// Growing from 3 to 5 keeps 5 to 7 but does not bring back what was already dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Keeps_the_newest_items_oldest_first(int capacity, int added, int resized, int[] expected)
    {
        var ring = new RingBuffer<int>(capacity);
        for (int i = 1; i <= added; i++) ring.Add(i);
        if (resized > 0) ring.Capacity = resized;
        Assert.Equal(expected, ring.ToArray());
        Assert.Equal(expected.Length, ring.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], ring[i]);
        // The limit is Count, not Capacity: two items in a ring of three still make index 2
        // invalid.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[ring.Count]);
        // After a resize the order still holds as it fills again.
        ring.Add(100);
        Assert.Equal(100, ring[ring.Count - 1]);
    }

    [Fact]
    public void The_log_keeps_its_last_lines_past_its_capacity()
    {
        var log = new EngineLog { WriteToConsole = false, Capture = true, Capacity = 2 };
        foreach (var line in new[] { "a", "b", "c" }) log.Info(line);
        Assert.Equal(["b", "c"], log.Lines.Select(l => l.Text));
        Assert.False(log.Contains("a"));
        log.Clear();
        Assert.Empty(log.Lines);
    }
}
