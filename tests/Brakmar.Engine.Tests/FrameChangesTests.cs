/*
 * Checks how FrameChanges decides what to draw again between two frames: nothing, a few regions or
 * the whole screen. The main test builds a canvas of pictures, feeds its render list to Compare as
 * the baseline, applies one change from Cases, and compares a second list. Compare works against
 * the list it was given before, so the order of the calls matters.
 */
using System.Numerics;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class FrameChangesTests
{
    // A full-screen background and six small pictures: two at the top corners, two side by side in the middle,
    // two at the bottom corners (canvas units: the screen's centre is 0, 0, y up).
    private static readonly (string Name, Vector2 At)[] Pictures =
    [
        ("TopLeft", new(-400, 800)), ("TopRight", new(400, 800)), ("MidA", new(-60, 0)), ("MidB", new(60, 0)),
        ("BottomLeft", new(-400, -800)), ("BottomRight", new(400, -800)),
    ];

    /// <summary>
    /// Each row holds a name, the change, the expected verdict and the number of regions. For the
    /// tiny tint, 0.999 × 255 is 254.7, so the alpha byte stays as it was. MidA and MidB are 20
    /// units apart and share one region; the six spread pictures are held to MaxRegions. The
    /// background fills the screen, and hiding a picture takes an item out of the list, so both end
    /// in a whole redraw.
    /// </summary>
    public static TheoryData<string, Action<Func<string, GameObject>>, string, int> Cases => new()
    {
        { "nothing", _ => { }, "unchanged", 0 },
        { "an alpha change smaller than one byte of colour", f => Tint(f("TopLeft"), 0.999f), "unchanged", 0 },
        { "one picture moved", f => f("TopLeft").Transform.LocalPosition += new Vector3(30, -20, 0), "regions", 1 },
        { "two far apart", f => { Tint(f("TopLeft"), 0.5f); Tint(f("BottomRight"), 0.5f); }, "regions", 2 },
        { "two side by side", f => { Tint(f("MidA"), 0.5f); Tint(f("MidB"), 0.5f); }, "regions", 1 },
        { "six spread out", f => { foreach (var (n, _) in Pictures) Tint(f(n), 0.5f); }, "regions", FrameChanges.MaxRegions },
        { "the background", f => Tint(f("Background"), 0.9f), "whole", 0 },
        { "a picture hidden", f => f("MidA").SetActive(false), "whole", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_changed_is_drawn_again_and_every_change_is_inside_a_region(
        string what, Action<Func<string, GameObject>> change, string expected, int regions)
    {
        using var h = new EngineHarness();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        Picture(canvas, "Background", Vector2.Zero, new Vector2(1080, 1920));
        foreach (var (name, at) in Pictures) Picture(canvas, name, at, new Vector2(100, 100));
        h.Step();
        var screen = h.Engine.Screen.Size;
        var changes = new FrameChanges();
        var before = new RenderList();
        before.Build(h.Engine);
        // With nothing to compare against, the first call asks for a whole frame and sets the
        // baseline.
        changes.Compare(before, screen);
        Assert.True(changes.Whole, "the first frame is drawn whole");
        changes.Compare(before, screen);
        Assert.True(changes.Unchanged, "the same list again");

        change(name => h.Find(name)!);
        h.Step();
        // A second list is needed because the loop below reads the old and new items side by side.
        var after = new RenderList();
        after.Build(h.Engine);
        changes.Compare(after, screen);

        Assert.Equal(expected, changes.Whole ? "whole" : changes.Unchanged ? "unchanged" : "regions");
        Assert.Equal(regions, changes.Regions.Count);
        if (expected != "regions") return;
        // Every changed item's old and new place is drawn again.
        for (int i = 0; i < after.Count; i++)
        {
            // Items pair up by index, which holds because no "regions" case adds or removes one.
            if (SameLook(before[i], after[i])) continue;
            // The old place counts as well, or a moved picture would leave its former image
            // behind. One region must contain the place entirely.
            foreach (var place in new[] { FrameChanges.Bounds(before[i], screen), FrameChanges.Bounds(after[i], screen) })
                Assert.Contains(changes.Regions, r => r.X <= place.X && r.Y <= place.Y && r.Z >= place.Z && r.W >= place.W);
        }
        // Separate regions leave the untouched screen between them out.
        if (regions > 1) Assert.True(changes.Regions.Sum(r => (r.Z - r.X) * (r.W - r.Y)) < 0.25f * screen.X * screen.Y, what);
    }

    [Fact]
    public void A_3d_camera_is_always_drawn_whole()
    {
        using var h = new EngineHarness();
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>(c => c.Orthographic = false);
        new GameObject("Ball").AddComponent<MeshRenderer>(m => m.Shape = MeshShape.Sphere);
        h.Step();
        var list = new RenderList();
        list.Build(h.Engine);
        var changes = new FrameChanges();
        changes.Compare(list, h.Engine.Screen.Size);
        // The second call is the real check: the same list again would be "unchanged" on the flat
        // canvas, but here it must still be whole.
        changes.Compare(list, h.Engine.Screen.Size);
        Assert.True(changes.Whole);
    }

    private static void Picture(GameObject canvas, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, canvas.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Transform.Size = size;
        go.AddComponent<Image>();
    }

    private static void Tint(GameObject go, float alpha)
    {
        var image = go.GetComponent<Image>()!;
        image.Color = image.Color with { A = alpha };
    }

    /// <summary>
    /// Colours are compared as bytes, so a tint too small to show counts as no change. A new case
    /// that alters something not compared here would be skipped by the region check.
    /// </summary>
    private static bool SameLook(DrawItem a, DrawItem b) =>
        a.Kind == b.Kind && a.Color.ToBytes() == b.Color.ToBytes() && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3;
}
