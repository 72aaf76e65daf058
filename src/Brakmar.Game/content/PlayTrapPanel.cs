/*
 * Builds the canvas, panel and buttons, and wires them to one PlayTrapManager on the canvas root.
 * Build lays out the reel columns first, then adds the manager, then attaches the listeners, which
 * capture it. Reel controls pass the manager a reel index from 0 to 2, and template buttons pass
 * their index in PlayTrapManager.Templates. No reel value is kept here, and controls are found by
 * child position, so the creation order matters.
 */
using System.Globalization;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Features;

namespace Brakmar.Game.Content;

/// <summary>
/// The development play-trap panel on the table: "PlayTrap" holds the panel (child 0, hidden until the
/// "TRAMPA" button, child 1, opens it). In the panel: child 0 the three reel values (each a box whose child 0
/// is the value), 1 the three sliders, 2 the increase buttons, 3 the decrease buttons, then the thirteen
/// template buttons, the save and the close buttons. Only development builds make it.
/// </summary>
public static class PlayTrapPanel
{
    public const string NAME = "PlayTrap";
    static readonly Color Plate = new(0.12f, 0.07f, 0.22f, 0.97f);
    static readonly Color Key = new(0.3f, 0.16f, 0.45f, 1f);

    /// <summary>
    /// Returns the canvas root, which stays active while the panel or the button is hidden; the
    /// manager sits on it for that reason.
    /// </summary>
    public static GameObject Build(Brakmar.Engine.Engine engine)
    {
        var canvas = UiKit.ScreenCanvas(engine, NAME, 60);
        var root = canvas.GameObject;
        var t = root.Transform;

        var panel = UiKit.Panel(t, "Panel", new Vector2(0, 40), new Vector2(980, 1320), Plate);
        var pt = panel.Transform;
        // These four holders come before the title and the buttons so that they take the panel's
        // child places 0 to 3.
        var reels = new GameObject(engine, "Reels", pt).Transform;
        var sliders = new GameObject(engine, "Sliders", pt).Transform;
        var inc = new GameObject(engine, "Increase", pt).Transform;
        var dec = new GameObject(engine, "Decrease", pt).Transform;
        // Column centres. With keys 115 units to each side, reel 0's plus key spans -220 to -150
        // and reel 1's minus key -150 to -80: they already touch, so wider keys need wider
        // columns.
        float[] xs = [-300, 0, 300];
        for (int r = 0; r < 3; r++)
        {
            var box = UiKit.Panel(reels, "Reel" + (r + 1), new Vector2(xs[r], 420), new Vector2(150, 100), new Color(0.03f, 0.02f, 0.08f, 1));
            UiKit.Text(box.Transform, "Value", "0", Vector2.Zero, new Vector2(140, 90), 60f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
            UiKit.Text(box.Transform, "Caption", "RODILLO " + (r + 1), new Vector2(0, 80), new Vector2(240, 40), 28f, UiKit.Cream);
            var slider = new GameObject(engine, "Slider" + (r + 1), sliders);
            slider.Transform.LocalPosition = new Vector3(xs[r], 300, 0);
            slider.Transform.Size = new Vector2(240, 40);
            var track = slider.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, UiKit.WHITE); i.Color = new Color(0.2f, 0.2f, 0.3f, 1); });
            var fill = UiKit.Panel(slider.Transform, "Fill", Vector2.Zero, new Vector2(240, 40), UiKit.Teal);
            fill.Type = ImageType.Filled;
            // Lets the pointer reach the track beneath, which is the slider's target graphic.
            fill.RaycastTarget = false;
            int reel = r;
            slider.AddComponent<Slider>(s =>
            {
                s.TargetGraphic = track;
                s.MinValue = 0;
                s.MaxValue = 99;
                s.WholeNumbers = true;
                s.Fill = fill;
            });
            KeyButton(inc, "Inc" + (r + 1), "+", new Vector2(xs[r] + 115, 420), new Vector2(70, 80));
            KeyButton(dec, "Dec" + (r + 1), "-", new Vector2(xs[r] - 115, 420), new Vector2(70, 80));
            _ = reel;
        }

        var manager = root.AddComponent<PlayTrapManager>();
        for (int r = 0; r < 3; r++)
        {
            // A for variable is shared by the lambdas made in its loop; without this copy each
            // listener would pass 3 once the loop has ended.
            int reel = r;
            // Drops the slider's new value and passes just the reel index. GetChild(r) needs
            // exactly one child per reel, in reel order.
            sliders.GetChild(r).GetComponent<Slider>()!.OnValueChanged.AddListener(_ => manager.SetSliderValue(reel));
            inc.GetChild(r).GetComponent<Button>()!.OnClick.AddListener(() => manager.IncreaseValue(reel));
            dec.GetChild(r).GetComponent<Button>()!.OnClick.AddListener(() => manager.DecreaseValue(reel));
        }

        UiKit.Text(pt, "Title", "TRAMPA DE JUGADA", new Vector2(0, 580), new Vector2(900, 80), 54f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(pt, "TemplatesCaption", "PLANTILLAS", new Vector2(0, 185), new Vector2(900, 50), 34f, UiKit.Teal);
        var templates = new GameObject(engine, "Templates", pt).Transform;
        templates.LocalPosition = new Vector3(0, -80, 0);
        for (int i = 0; i < PlayTrapManager.Templates.Length; i++)
        {
            int index = i;
            var values = string.Join(" · ", PlayTrapManager.Templates[i].Select(v => v.ToString(CultureInfo.InvariantCulture)));
            // Four to a row: template 5 falls in row 1, column 1, at (-115, 90). With the holder
            // 80 lower, six rows (24 templates) fit before a seventh would overlap the save and
            // close buttons.
            int row = i / 4, col = i % 4;
            var b = KeyButton(templates, "Template" + i, i + ":  " + values, new Vector2(-345 + col * 230, 190 - row * 100), new Vector2(215, 84), 28f);
            b.OnClick.AddListener(() => manager.PlayTrap(index));
        }
        var save = KeyButton(pt, "Save", "USAR RODILLOS", new Vector2(-190, -540), new Vector2(340, 100), 34f);
        save.OnClick.AddListener(manager.SaveValues);
        var close = KeyButton(pt, "CloseButton", "CERRAR", new Vector2(190, -540), new Vector2(340, 100), 34f);
        close.OnClick.AddListener(manager.HidePlayTrap);
        panel.GameObject.SetActive(false);

        var open = KeyButton(t, "BtnPlayTrap", "TRAMPA", MainScene.PlayTrapButtonAt, new Vector2(150, 84), 30f);
        // Asks the manager on each click, so the toggle stays right after CERRAR has closed the
        // panel.
        open.OnClick.AddListener(() => { if (manager.IsShown) manager.HidePlayTrap(); else manager.ShowPlayTrap(); });
        // The panel works without its button, for the autoplay's rigs.
        open.GameObject.SetActive(ClientServices.Of(engine).PlayTrapButtonShown);
        return root;
    }

    static Button KeyButton(Transform parent, string name, string caption, Vector2 at, Vector2 size, float font = 48f)
    {
        var frame = UiKit.Panel(parent, name, at, size, UiKit.Gold);
        var b = frame.GameObject.AddComponent<Button>(x => x.TargetGraphic = frame);
        // Eight units smaller than the frame, leaving a 4-unit gold border. It ignores the pointer
        // so that clicks reach the frame, the button's graphic.
        UiKit.Panel(frame.Transform, "Plate", Vector2.Zero, size - new Vector2(8, 8), Key).RaycastTarget = false;
        UiKit.Text(frame.Transform, "Caption", caption, Vector2.Zero, size - new Vector2(16, 10), font, UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        return b;
    }
}
