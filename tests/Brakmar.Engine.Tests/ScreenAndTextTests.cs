/*
 * Checks screen fitting, camera mapping, text layout, control selection, ray casts and draw order
 * against numbers worked out by hand. The fitting and text cases call static helpers or a bare
 * VirtualScreen. The scene cases open an EngineHarness first, build game objects that the
 * harness's engine then finds, step a frame and ask the engine for the result. The reference
 * screen is 1080 by 1920 with y pointing down, while world and canvas coordinates have y pointing
 * up, so signs flip between the two.
 */
using System.Numerics;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class ScreenAndTextTests
{
    /// <summary>
    /// The expected scale is the smaller of w/1080 and h/1920, and the space left over is split
    /// evenly. For 1080x960 that is min(1, 0.5) = 0.5, so the picture is 540 wide and each side bar
    /// is (1080 - 540) / 2 = 270.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 0.5f)]          // the default window: exact half size
    [InlineData(1080, 960, 270, 0, 0.5f)]       // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 0.5f)]       // tall: bars top and bottom
    public void Virtual_screen_is_letterboxed_and_the_mouse_maps_back(float w, float h, float ox, float oy, float scale)
    {
        var (offset, s) = VirtualScreen.Fit(new Vector2(w, h));
        Assert.Equal(new Vector2(ox, oy), offset);
        Assert.Equal(scale, s);
        var centre = VirtualScreen.ToVirtual(new Vector2(w / 2, h / 2), new Vector2(w, h));
        Assert.Equal(new Vector2(540, 960), centre);
        // The offset is the window point where the virtual origin lands, so mapping it back must
        // give exactly zero.
        var corner = VirtualScreen.ToVirtual(offset, new Vector2(w, h));
        Assert.Equal(Vector2.Zero, corner);
    }

    /// <summary>
    /// With the layout on, the width stays 1080 and the height follows the window's shape: 500x1000
    /// gives 1080 * 1000 / 500 = 2160. The 540x960 row pins the side of the threshold on which the
    /// reference shape falls.
    /// </summary>
    [Theory]
    [InlineData(false, 1080, 2340, 1080, 1920)]   // the layout for tall windows off: always the reference
    [InlineData(true, 540, 960, 1080, 1920)]      // 0.5625 is not narrower than 0.56
    [InlineData(true, 1080, 2340, 1080, 2340)]    // a 19.5:9 phone shape
    [InlineData(true, 500, 1000, 1080, 2160)]
    public void A_tall_window_gives_a_taller_virtual_screen_when_the_layout_is_on(bool panoramic, float w, float h, float vw, float vh)
    {
        var screen = new VirtualScreen { Panoramic = panoramic, WindowSize = new Vector2(w, h) };
        Assert.Equal(new Vector2(vw, vh), screen.Size);
        var (offset, scale) = screen.Letterbox(new Vector2(w, h));
        if (panoramic) Assert.Equal(Vector2.Zero, offset); // filled, no bars
        Assert.Equal(new Vector2(vw, vh) / 2, screen.WindowToVirtual(new Vector2(w, h) / 2, new Vector2(w, h)));
        Assert.Equal(w / vw, scale, 3);
    }

    /// <summary>
    /// The virtual screen is 2340 high here, so its centre is y 1170 and it has (2340 - 1920) / 2 =
    /// 210 extra pixels above and below the reference area. A camera that stretched to the full
    /// height would put world y 9.6 at 0 instead of 210.
    /// </summary>
    [Fact]
    public void On_a_tall_screen_the_camera_keeps_its_scale_and_edge_anchored_controls_keep_to_their_edges()
    {
        using var h = new EngineHarness();
        h.Engine.Screen.Panoramic = true;
        h.Engine.Screen.WindowSize = new Vector2(1080, 2340);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.OrthographicSize = 9.6f);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.GetComponent<Camera>()!;
        // 100 pixels per world unit as on the reference screen: world y 9.6 sits 960 above the centre.
        var edge = camera.WorldToScreen(new Vector3(0, 9.6f, 0));
        Assert.Equal(540, edge.X, 0.01f);
        Assert.Equal(1170 - 960, edge.Y, 0.01f);
        // Inverse mapping: (740 - 540) / 100 = 2 and (1170 - 870) / 100 = 3. The resulting z is
        // the camera's own -10.
        Assert.Equal(new Vector3(2, 3, -10), camera.ScreenToWorld(new Vector2(740, 870)), new Vector3Comparer());

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceCamera; c.Camera = camera; });
        canvas.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0);
        int clicks = 0;
        Button Make(string name, float y, ScreenEdge? edge)
        {
            var go = new GameObject(name, canvas.Transform);
            go.Transform.LocalPosition = new Vector3(0, y, 0);
            go.AddComponent<Image>();
            // Middle gets no anchor and serves as the control case: it must stay at the centre
            // while the other two shift.
            if (edge is { } e) go.AddComponent<ScreenAnchor>(a => a.Edge = e);
            var b = go.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks++);
            return b;
        }
        var bottom = Make("Bottom", -900, ScreenEdge.Bottom);
        var top = Make("Top", 900, ScreenEdge.Top);
        var middle = Make("Middle", 0, null);
        h.Step();
        // Canvas y -900 lies 900 below the centre on screen, and the anchor adds the 210 extra
        // pixels, giving 2280. The click further down uses that same point, which shows that hit
        // testing follows the shifted place.
        Assert.Equal(new Vector2(540, 1170 + 900 + 210), h.Engine.Ui.ScreenPointOf(bottom.GameObject));
        Assert.Equal(new Vector2(540, 1170 - 900 - 210), h.Engine.Ui.ScreenPointOf(top.GameObject));
        Assert.Equal(new Vector2(540, 1170), h.Engine.Ui.ScreenPointOf(middle.GameObject));
        h.Click(540, 2280);
        Assert.Equal(1, clicks);
        // The anchor moves where the control appears but leaves its own LocalPosition as it was
        // set.
        Assert.Equal(-900, bottom.Transform.LocalPosition.Y);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Equality by distance gives no hash that agrees for each pair of close vectors, so a
        /// constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    // each character is 10 units wide
    private static float Mono(string s) => s.Length * 10f;

    /// <summary>
    /// The limit is inclusive: "uno dos" is 7 characters, 70 units, and still fits in 70. The space
    /// at a break is dropped, a newline splits even where the width would allow more, and empty
    /// text still yields one line.
    /// </summary>
    [Theory]
    [InlineData("uno dos tres", 70, true, new[] { "uno dos", "tres" })]
    [InlineData("uno dos tres", 70, false, new[] { "uno dos tres" })]
    [InlineData("a\nb c", 1000, true, new[] { "a", "b c" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })]  // a word longer than the line is broken
    [InlineData("", 50, true, new[] { "" })]
    public void Lines_wrap_at_spaces_within_the_width(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(text, width, wrap, Mono));

    /// <summary>
    /// Nine characters at half the size each need 4.5 * size &lt;= 100, so the answer lies at or
    /// below 22.2. The lower bound of 15 rejects a search that shrinks much too far. The 500
    /// characters cannot fit even at size 10, so the minimum comes back rather than a failure.
    /// </summary>
    [Fact]
    public void Auto_size_shrinks_until_the_text_fits()
    {
        float Measure(string s, float size) => s.Length * size * 0.5f;
        float size = TextLayout.FitSize("1.234.567", 100, 40, 60, 10, wrap: false, Measure);
        Assert.True(size <= 100f / (9 * 0.5f));
        Assert.True(size > 15f);
        Assert.Equal(10f, TextLayout.FitSize(new string('x', 500), 100, 20, 60, 10, true, Measure));
    }

    /// <summary>
    /// The second press lands on a button with Interactable off. It must neither take the selection
    /// nor clear it, so the first button is still the selected object.
    /// </summary>
    [Fact]
    public void Pressing_a_control_that_does_not_react_leaves_the_selection()
    {
        using var h = new EngineHarness();
        var canvas = new GameObject("C");
        canvas.AddComponent<Canvas>();
        GameObject Btn(string name, float x, bool on)
        {
            var go = new GameObject(name, canvas.Transform);
            go.Transform.LocalPosition = new(x, 0, 0);
            go.AddComponent<Image>();
            go.AddComponent<Button>(b => b.Interactable = on);
            return go;
        }
        var live = Btn("Shield1", -200, true);
        var dead = Btn("Shield2", 200, false);
        h.Step();
        h.ClickObject(live);
        h.ClickObject(dead);
        Assert.Same(live, h.Engine.Ui.SelectedObject);
    }

    /// <summary>
    /// The ghost at z 2 is closest but is a trigger, so the ray passes through it. The near box is
    /// one unit deep around z 5, which puts its front face at 4.5. The last cast points away from
    /// the colliders and must miss.
    /// </summary>
    [Fact]
    public void Raycast_finds_the_nearest_solid_collider()
    {
        using var h = new EngineHarness();
        var near = new GameObject("Near"); near.Transform.Position = new(0, 0, 5); near.AddComponent<BoxCollider>();
        var far = new GameObject("Far"); far.Transform.Position = new(0, 0, 10); far.AddComponent<BoxCollider>();
        var ghost = new GameObject("Ghost"); ghost.Transform.Position = new(0, 0, 2); ghost.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        h.Step();
        Assert.True(h.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.False(h.Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out _));
    }
}

/// <summary>
/// Pins the order of the flat draw list that RenderList.Build makes from a scene, by turning each
/// item into a short name and comparing the whole sequence.
/// </summary>
public class DrawOrderTests
{
    /// <summary>
    /// Back (depth 0) comes before Front (depth 1), and each camera shows just the layer in its
    /// mask. Within Back, the canvas with order 3 precedes the sprite with order 9. Overlay
    /// canvases follow the cameras, -5 before 50, although High is created first. One clear is
    /// expected, because Front clears depth only.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_their_own_layers_then_overlay_canvases_by_sorting_order()
    {
        using var h = new EngineHarness();
        var sprite = new Sprite("s", 100, 100);
        var back = new GameObject("Back").AddComponent<Camera>(c => { c.Depth = 0; c.CullingMask = 1 << 0; });
        var front = new GameObject("Front") { Layer = 5 }.AddComponent<Camera>(c => { c.Depth = 1; c.Clear = CameraClear.DepthOnly; c.CullingMask = 1 << 5; });
        new GameObject("OnBack").AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = 9; });
        new GameObject("OnFront") { Layer = 5 }.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
        var high = new GameObject("High"); high.AddComponent<Canvas>(c => c.SortingOrder = 50);
        new GameObject("HighImg", high.Transform).AddComponent<Image>();
        var low = new GameObject("Low"); low.AddComponent<Canvas>(c => c.SortingOrder = -5);
        new GameObject("LowImg", low.Transform).AddComponent<Image>();
        var camCanvas = new GameObject("CamCanvas");
        camCanvas.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceCamera; c.Camera = back; c.SortingOrder = 3; });
        new GameObject("CamImg", camCanvas.Transform).AddComponent<Image>();
        h.Step();
        var list = new RenderList();
        list.Build(h.Engine);
        // The + binds tighter than ??, so an item with a source is named by it alone, and the rest
        // become sprite@camera. The camera is read only in that second case.
        var order = list.Items.Select(i => i.Kind == DrawKind.Clear ? "clear" : i.Source?.Name ?? i.Sprite?.Name + "@" + i.Camera!.Name).ToList();
        Assert.Equal(["clear", "CamImg", "s@Back", "s@Front", "LowImg", "HighImg"], order);
    }
}
