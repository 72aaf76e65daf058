using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brakmar.Engine;

/// <summary>
/// Which parts of the picture differ from the last frame's, found by comparing the draw list item by item through
/// a digest of what each item draws (colours as the bytes drawn) and where it may paint. A window that keeps its
/// last picture draws again only those regions: each changed item's old and new place, merged into a few
/// rectangles of the virtual screen (x0, y0, x1, y1). The frame is drawn whole when that is simpler or cheaper:
/// another number of items, a 3D camera, or changes over most of the screen.
/// </summary>
public sealed class FrameChanges
{
    /// <summary>At most this many separate regions; more are merged, those that cost least to merge first.</summary>
    public const int MaxRegions = 4;
    /// <summary>Regions covering more than this share of the screen are drawn as one whole frame.</summary>
    public const float WholeShare = 0.6f;
    // Regions this close together are drawn as one: a second pass costs more than a thin strip.
    private const float Near = 24f;

    private int[] _keys = new int[256], _lastKeys = new int[256];
    private Vector4[] _bounds = new Vector4[256], _lastBounds = new Vector4[256];
    private int _lastCount = -1;
    private readonly List<Vector4> _regions = new(MaxRegions * 2);

    /// <summary>The frame is to be drawn whole.</summary>
    public bool Whole { get; private set; }
    /// <summary>When not whole, the regions to draw again (none: the picture is as it was).</summary>
    public IReadOnlyList<Vector4> Regions => _regions;
    /// <summary>True when nothing is to be drawn.</summary>
    public bool Unchanged => !Whole && _regions.Count == 0;

    /// <summary>Compares the list with the one of the last call; <paramref name="whole"/> asks for a whole frame
    /// anyway (the list is still remembered for the next comparison).</summary>
    public void Compare(RenderList list, Vector2 screen, bool whole = false)
    {
        int n = list.Count;
        if (_keys.Length < n)
        {
            Array.Resize(ref _keys, n * 2); Array.Resize(ref _lastKeys, n * 2);
            Array.Resize(ref _bounds, n * 2); Array.Resize(ref _lastBounds, n * 2);
        }
        whole |= n != _lastCount;
        _regions.Clear();
        for (int i = 0; i < n; i++)
        {
            var it = list[i];
            if (it.Kind is DrawKind.Begin3D or DrawKind.Mesh or DrawKind.End3D) whole = true;
            _keys[i] = Digest(in it);
            _bounds[i] = Bounds(in it, screen);
            if (whole || _keys[i] == _lastKeys[i]) continue;
            var r = Clip(Union(_bounds[i], _lastBounds[i]), screen);
            if (r.Z > r.X && r.W > r.Y) Add(r);
        }
        (_keys, _lastKeys) = (_lastKeys, _keys);
        (_bounds, _lastBounds) = (_lastBounds, _bounds);
        _lastCount = n;
        if (!whole && _regions.Count > 0)
        {
            while (_regions.Count > MaxRegions) MergeCheapestPair();
            float area = 0;
            foreach (var r in _regions) area += Area(r);
            whole = area > WholeShare * screen.X * screen.Y;
        }
        if (whole) _regions.Clear();
        Whole = whole;
    }

    /// <summary>Adds a region, merging it with every region it touches (and what the merged one then touches).</summary>
    private void Add(Vector4 r)
    {
        for (int i = 0; i < _regions.Count; i++)
        {
            if (!Touch(_regions[i], r)) continue;
            r = Union(_regions[i], r);
            _regions.RemoveAt(i);
            i = -1; // the grown region may now touch one already passed
        }
        _regions.Add(r);
    }

    private void MergeCheapestPair()
    {
        int bi = 0, bj = 1;
        float best = float.MaxValue;
        for (int i = 0; i < _regions.Count; i++)
            for (int j = i + 1; j < _regions.Count; j++)
            {
                float extra = Area(Union(_regions[i], _regions[j])) - Area(_regions[i]) - Area(_regions[j]);
                if (extra < best) { best = extra; bi = i; bj = j; }
            }
        var merged = Union(_regions[bi], _regions[bj]);
        _regions.RemoveAt(bj);
        _regions.RemoveAt(bi);
        Add(merged);
    }

    private static bool Touch(Vector4 a, Vector4 b) =>
        a.X <= b.Z + Near && b.X <= a.Z + Near && a.Y <= b.W + Near && b.Y <= a.W + Near;

    private static Vector4 Union(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

    private static Vector4 Clip(Vector4 r, Vector2 screen) =>
        new(MathF.Max(0, r.X), MathF.Max(0, r.Y), MathF.Min(screen.X, r.Z), MathF.Min(screen.Y, r.W));

    private static float Area(Vector4 r) => MathF.Max(0, r.Z - r.X) * MathF.Max(0, r.W - r.Y);

    private static int Digest(in DrawItem it)
    {
        var hash = new HashCode();
        hash.Add(it.Kind);
        hash.Add(it.Color.ToBytes());
        hash.Add(it.P0); hash.Add(it.P1); hash.Add(it.P2); hash.Add(it.P3);
        switch (it.Kind)
        {
            case DrawKind.Quad:
                hash.Add(it.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(it.Sprite));
                hash.Add(it.Uv);
                break;
            case DrawKind.Text:
                hash.Add(it.Text);
                hash.Add(it.FontSize); hash.Add(it.Align); hash.Add(it.Wrap); hash.Add(it.AutoSize); hash.Add(it.MinFontSize);
                hash.Add(it.Outline is { } o ? o.ToBytes() : default);
                break;
        }
        return hash.ToHashCode();
    }

    /// <summary>Where an item may paint, in virtual-screen pixels; text gets a margin for glyphs past its box.</summary>
    public static Vector4 Bounds(in DrawItem it, Vector2 screen)
    {
        if (it.Kind is DrawKind.Clear or DrawKind.Begin3D or DrawKind.Mesh or DrawKind.End3D) return new Vector4(0, 0, screen.X, screen.Y);
        float x0 = MathF.Min(MathF.Min(it.P0.X, it.P1.X), MathF.Min(it.P2.X, it.P3.X));
        float y0 = MathF.Min(MathF.Min(it.P0.Y, it.P1.Y), MathF.Min(it.P2.Y, it.P3.Y));
        float x1 = MathF.Max(MathF.Max(it.P0.X, it.P1.X), MathF.Max(it.P2.X, it.P3.X));
        float y1 = MathF.Max(MathF.Max(it.P0.Y, it.P1.Y), MathF.Max(it.P2.Y, it.P3.Y));
        float pad = it.Kind == DrawKind.Text ? MathF.Max(4f, it.FontSize) : 2f;
        return new Vector4(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }
}
