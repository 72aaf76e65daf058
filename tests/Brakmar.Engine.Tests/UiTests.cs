/*
 * Drives the UI the way a player would and checks which control reacts, where it sits on screen
 * and what gets drawn. Most tests build a canvas and buttons with the two helpers, step one frame,
 * then click through the harness. The buttons of a test write their names into one list, so a
 * single comparison shows both who was clicked and in what order. Screen points use the 1080 by
 * 1920 reference with y down; a canvas unit equals one pixel in the overlay cases.
 */
using System.Numerics;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// The camera matters for the camera and world modes; overlay canvases are made without one.
    /// </summary>
    private static GameObject Canvas(string name, int order, RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? cam = null)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => { c.SortingOrder = order; c.RenderMode = mode; c.Camera = cam; });
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>
    /// The position is relative to the parent's centre. The name doubles as the entry logged on a
    /// click, so buttons in one test need different names for the log to tell them apart.
    /// </summary>
    private static Button ButtonAt(GameObject parent, string name, Vector3 pos, Vector2 size, List<string> clicks)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.Size = size;
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    // screen centre is (540, 960); canvas (0, 0) maps there, y up
    [Theory]
    [InlineData(10, 20, true, "Top")]      // higher sorting order wins where both overlap
    [InlineData(20, 10, true, "Bottom")]
    [InlineData(10, 20, false, "")]        // a non-interactable control on top still covers the one below
    public void Click_goes_to_the_topmost_element_by_sorting_order(int bottomOrder, int topOrder, bool topInteractable, string expected)
    {
        // Bottom spans x 340 to 740 and Top 440 to 840, so the click at 600 lies inside both and
        // only the sorting order decides.
        using var h = new EngineHarness();
        var clicks = new List<string>();
        ButtonAt(Canvas("Low", bottomOrder), "Bottom", Vector3.Zero, new(400, 400), clicks);
        var top = ButtonAt(Canvas("High", topOrder), "Top", new(100, 0, 0), new(400, 400), clicks);
        top.Interactable = topInteractable;
        h.Step();
        h.Click(600, 960);
        Assert.Equal(expected == "" ? [] : [expected], clicks);
    }

    [Fact]
    public void Presses_and_releases_inside_one_frame_each_reach_the_ui_in_order()
    {
        // A touchpad tap or a synthetic click: the window hands over press and release before the same frame.
        using var h = new EngineHarness();
        var clicks = new List<string>();
        var canvas = Canvas("Canvas", 0);
        ButtonAt(canvas, "Left", new(-300, 0, 0), new(200, 200), clicks);
        ButtonAt(canvas, "Right", new(300, 0, 0), new(200, 200), clicks);
        h.Step();

        var input = h.Engine.Input;
        // Goes to the input directly, with no step between press and release, so both are waiting
        // when the frame runs.
        input.PointerDown(new(240, 960)); input.PointerUp(new(240, 960));
        h.Step();
        Assert.Equal(["Left"], clicks);

        // Two whole taps on different buttons in one frame. Keeping just the latest pointer state
        // would lose the first one, and handling them out of order would swap the names.
        input.PointerDown(new(840, 960)); input.PointerUp(new(840, 960));
        input.PointerDown(new(240, 960)); input.PointerUp(new(240, 960));
        h.Step();
        Assert.Equal(["Left", "Right", "Left"], clicks);
        // Once the queued events are handled, the pointer must end up released.
        Assert.False(input.IsPointerDown);
    }

    [Fact]
    public void Later_siblings_cover_earlier_ones_and_selected_object_is_the_last_pressed()
    {
        using var h = new EngineHarness();
        var clicks = new List<string>();
        var c = Canvas("C", 0);
        ButtonAt(c, "Shield1", Vector3.Zero, new(200, 200), clicks);
        ButtonAt(c, "Shield2", new(50, 0, 0), new(200, 200), clicks);
        h.Step();
        // Shield1 spans 440 to 640 and Shield2 490 to 690. So 600 is in the overlap, and 450 is in
        // Shield1 alone.
        h.Click(540 + 60, 960);      // overlap: second sibling drawn last
        h.Click(540 - 90, 960);      // only the first
        Assert.Equal(["Shield2", "Shield1"], clicks);
        Assert.Equal("Shield1", h.Engine.Ui.SelectedObject?.Name);
        h.ClickButton("Shield2");
        Assert.Equal("Shield2", clicks[^1]);
    }

    [Fact]
    public void Pointer_down_and_exit_handlers_fire_for_a_hold_and_release()
    {
        using var h = new EngineHarness();
        var c = Canvas("C", 0);
        var go = new GameObject("Collect", c.Transform);
        go.Transform.Size = new(300, 100);
        go.AddComponent<Image>();
        var trigger = go.AddComponent<PointerEvents>();
        var log = new List<string>();
        trigger.Down.AddListener(_ => log.Add("down"));
        trigger.Exit.AddListener(_ => log.Add("exit"));
        h.Step();
        h.PressObject(go);
        Assert.Equal(["down"], log);
        h.Step(10);
        // The pointer has not moved off the control, so the exit comes from the release itself.
        // The ten held frames add no second "down".
        h.Release();
        Assert.Equal(["down", "exit"], log);
    }

    /// <summary>
    /// Only the first of the four clicks may count. The camera and the button are switched back on
    /// before the next block is tried, so each later click is stopped by one cause alone: no
    /// camera, an inactive button, then a group that lets pointers through.
    /// </summary>
    [Fact]
    public void Hidden_disabled_and_empty_canvases_take_no_clicks()
    {
        using var h = new EngineHarness();
        var clicks = new List<string>();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var canvas = Canvas("C", 0, RenderMode.ScreenSpaceCamera, cam);
        var b = ButtonAt(canvas, "B", Vector3.Zero, new(200, 200), clicks);
        h.Step();
        h.Click(540, 960);
        cam.Enabled = false;                 // a camera canvas without its camera is not drawn
        h.Click(540, 960);
        cam.Enabled = true;
        b.GameObject.SetActive(false);
        h.Click(540, 960);
        b.GameObject.SetActive(true);
        canvas.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        h.Click(540, 960);
        Assert.Equal(["B"], clicks);
    }

    [Fact]
    public void World_space_canvas_maps_through_the_table_camera()
    {
        using var h = new EngineHarness();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new(0, 13, -10);   // top game view: world y 3.4 .. 22.6
        var cam = camGo.AddComponent<Camera>();
        var canvas = Canvas("World", 30, RenderMode.WorldSpace, cam);
        // At 0.01 a canvas unit is a hundredth of a world unit. The view shows 19.2 world units on
        // 1920 pixels, so that is again one pixel.
        canvas.Transform.LocalScale = new(0.01f, 0.01f, 0.01f);
        canvas.Transform.LocalPosition = new(0, 13, 0);
        var clicks = new List<string>();
        ButtonAt(canvas, "B", new(0, 480, 0), new(200, 100), clicks); // 4.8 world units above the view centre
        h.Step();
        // B sits at world y 13 + 4.8 = 17.8, which is 480 pixels above the centre and so at screen
        // y 480.
        var at = h.Engine.Ui.ScreenPointOf(h.Find("B"))!.Value;
        Assert.Equal(540f, at.X, 2);
        Assert.Equal(960f - 480f, at.Y, 2);
        h.ClickButton("B");
        Assert.Equal(["B"], clicks);
        // The view centre maps to the middle of the screen and its top edge, 13 + 9.6 = 22.6, to y
        // 0.
        Assert.Equal(960f, cam.WorldToScreen(new Vector3(0, 13, 0)).Y, 2);
        Assert.Equal(0f, cam.WorldToScreen(new Vector3(0, 22.6f, 0)).Y, 2);
    }

    [Fact]
    public void Filled_image_draws_only_its_fill_and_native_size_follows_the_sprite()
    {
        using var h = new EngineHarness();
        var c = Canvas("C", 0);
        var img = new GameObject("Bar", c.Transform).AddComponent<Image>();
        img.Sprite = new Sprite("bar", 400, 50);
        // Takes the size from the sprite, so the sprite must be set first.
        img.SetNativeSize();
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        h.Step();
        var list = new RenderList();
        list.Build(h.Engine);
        // Single also fails if the image is missing from the list or drawn twice.
        var it = list.Items.Single(i => i.Source == img);
        // A quarter of 400 is 100 wide, at full height. The fill keeps the left edge at 540 - 200
        // = 340, so its centre is 390. The texture range shrinks by the same quarter, which crops
        // the picture instead of squeezing it.
        Assert.Equal(100f, it.Width, 3);
        Assert.Equal(50f, it.Height, 3);
        Assert.Equal(540 - 200 + 50, it.Center.X, 3);
        Assert.Equal(0.25f, it.Uv.Z, 4);
    }

    [Fact]
    public void Not_interactable_buttons_look_dimmed_and_ignore_presses()
    {
        using var h = new EngineHarness();
        var clicks = new List<string>();
        var b = ButtonAt(Canvas("C", 0), "B", Vector3.Zero, new(100, 100), clicks);
        b.Interactable = false;
        // No step is needed here: colour and press both follow Interactable at once. Press reports
        // whether the button reacted, and the refused press leaves nothing in the log.
        Assert.True(b.Image!.EffectiveColor.A < 1f);
        Assert.False(b.Press());
        b.Interactable = true;
        Assert.Equal(Color.White, b.Image.EffectiveColor);
        Assert.True(b.Press());
        Assert.Equal(["B"], clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_grid_lays_out_rows()
    {
        using var h = new EngineHarness();
        var c = Canvas("C", 0);
        var sGo = new GameObject("Slider", c.Transform);
        sGo.Transform.Size = new(400, 40);
        sGo.AddComponent<Image>();
        var slider = sGo.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 99; s.WholeNumbers = true; });
        // Starts as null so that a listener that was not called cannot pass for a reported value.
        float? changed = null;
        slider.OnValueChanged.AddListener(v => changed = v);
        h.Step();
        // The slider spans 340 to 740, so 640 is 300 / 400 = 0.75 along. That gives 0.75 * 99 =
        // 74.25, which whole numbers turn into 74.
        h.Click(540 + 100, 960);   // three quarters along
        Assert.Equal(74f, slider.Value);
        Assert.Equal(74f, changed);

        var grid = new GameObject("Grid", c.Transform);
        grid.Transform.Size = new(300, 200);
        // The slots exist before the layout is added, and no step follows, so adding the component
        // must place them straight away.
        for (int i = 0; i < 6; i++) new GameObject("slot" + i, grid.Transform);
        grid.AddComponent<GridLayout>(g => { g.CellSize = new(100, 100); g.Columns = 3; });
        // Rows fill from the top left. The first cell centre is (-150 + 50, 100 - 50); slot 5 is
        // the third column of the second row, at (100, -50).
        Assert.Equal(new Vector3(-100, 50, 0), grid.Transform.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(100, -50, 0), grid.Transform.GetChild(5).LocalPosition);
    }
}

/// <summary>
/// Checks the harness's own questions about a scene, which other tests can lean on: reading a label
/// by its path, and telling whether an object is drawn.
/// </summary>
public class HarnessQueryTests
{
    [Fact]
    public void Label_text_and_drawn_state_follow_the_scene()
    {
        using var h = new EngineHarness();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bank = new GameObject("Bank", canvas.Transform);
        bank.AddComponent<Label>(l => l.Text = "1.234");
        new GameObject("Cam").AddComponent<Camera>();
        var coin = new GameObject("Coin");
        coin.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("moneda", 50, 50));
        h.Step();
        Assert.Equal("1.234", h.LabelText("Canvas/Bank"));
        Assert.True(h.IsDrawn(bank));
        Assert.True(h.IsDrawn(coin));
        // The canvas is disabled rather than the label, so the answer for Bank has to take its
        // parent into account. No step follows, so IsDrawn must look at the current state, not at
        // the last frame.
        canvas.GetComponent<Canvas>()!.Enabled = false;
        coin.GetComponent<SpriteRenderer>()!.Enabled = false;
        Assert.False(h.IsDrawn(bank));
        Assert.False(h.IsDrawn(coin));
    }
}
