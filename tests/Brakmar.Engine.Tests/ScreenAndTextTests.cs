using System.Numerics;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class ScreenAndTextTests
{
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
        var corner = VirtualScreen.ToVirtual(offset, new Vector2(w, h));
        Assert.Equal(Vector2.Zero, corner);
    }

    // each character is 10 units wide
    private static float Mono(string s) => s.Length * 10f;

    [Theory]
    [InlineData("uno dos tres", 70, true, new[] { "uno dos", "tres" })]
    [InlineData("uno dos tres", 70, false, new[] { "uno dos tres" })]
    [InlineData("a\nb c", 1000, true, new[] { "a", "b c" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })]  // a word longer than the line is broken
    [InlineData("", 50, true, new[] { "" })]
    public void Lines_wrap_at_spaces_within_the_width(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(text, width, wrap, Mono));

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits()
    {
        float Measure(string s, float size) => s.Length * size * 0.5f;
        float size = TextLayout.FitSize("1.234.567", 100, 40, 60, 10, wrap: false, Measure);
        Assert.True(size <= 100f / (9 * 0.5f));
        Assert.True(size > 15f);
        Assert.Equal(10f, TextLayout.FitSize(new string('x', 500), 100, 20, 60, 10, true, Measure));
    }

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
