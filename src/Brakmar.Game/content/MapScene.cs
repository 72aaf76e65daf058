using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;

namespace Brakmar.Game.Content;

/// <summary>
/// The scene "MapMinigame": <see cref="MapMinigameManager"/> on the game canvas, whose child 0 is the island and
/// child 1 the tip sign; the controller adds "Monuments" and "Accumulator" from the templates below. The top
/// canvas's child 0 is the marquee.
/// Template "Minigames-Map-Monuments": nine children named as the monuments, in the order of MapMinigameManager.Figures, each an image
/// and a button whose child 0 is the revealed value (a mark picture under its text), child 1 the missed value and
/// child 2 the key's caption. Template "Minigames-Map-Accumulator": child 0 the panel with the accumulated coins,
/// child 1 the collect button, child 2 the multiplier.
/// </summary>
public static class MapScene
{
    public const string BACKGROUND = "fondo-mapa";
    public const string CARTEL_TEXT = "¡TOCA LOS MONUMENTOS!";

    public static void RegisterTemplates(Brakmar.Engine.Engine engine)
    {
        engine.Templates.Register(AssetsPathLibrary.MAP_MONUMENTS, Monuments);
        engine.Templates.Register(AssetsPathLibrary.MAP_ACCUMULATOR, Accumulator);
    }

    public static void Build(Brakmar.Engine.Engine engine)
    {
        var frame = MinigameScenes.Frame(engine, BACKGROUND, marqueeChild: 0, title: "");
        var c = frame.MainCanvas.Transform;
        var cartel = UiKit.Panel(c, "Cartel", new Vector2(0, 1150), new Vector2(820, 120), new Color(0.1f, 0.2f, 0.35f, 0.92f));
        cartel.RaycastTarget = false;
        MinigameScenes.Anchor(cartel.GameObject, ScreenEdge.Top);
        UiKit.Panel(cartel.Transform, "Edge", new Vector2(0, -56), new Vector2(820, 8), UiKit.Gold).RaycastTarget = false;
        UiKit.Text(cartel.Transform, "Text", CARTEL_TEXT, Vector2.Zero, new Vector2(800, 100), 58f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        frame.MainCanvas.GameObject.AddComponent<MapMinigameManager>(m =>
        {
            m.mainCanvas = frame.MainCanvas;
            m.canvasTop = frame.TopCanvas;
            m.finalPrizeCanvas = frame.FinalPrizeCanvas;
            m.secondCamera = frame.SecondCamera;
            m.cartelImg = cartel;
        });
    }

    static void Monuments(GameObject root)
    {
        var engine = root.Engine;
        root.Transform.Size = new Vector2(1080, 1920);
        var figures = MapMinigameManager.Figures;
        for (int i = 0; i < figures.Length; i++)
        {
            var (name, _, off) = figures[i];
            var img = UiKit.Picture(root.Transform, name, name + "-normal", off, new Vector2(260, 260));
            img.GameObject.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = Color.White; });

            // 0: the revealed value on its mark (the mark drawn first).
            var revealed = new GameObject(engine, "ValueOn", img.Transform);
            revealed.Transform.Size = new Vector2(190, 120);
            revealed.AddComponent<Image>(m => { m.Sprite = UiKit.SpriteOf(engine, MapMarks.PRIZE); m.Enabled = false; m.RaycastTarget = false; });
            revealed.AddComponent<Label>(l =>
            {
                l.FontSize = 52f;
                l.Color = UiKit.Cream;
                l.OutlineColor = UiKit.Ink;
                l.AutoSize = true;
                l.MinFontSize = 30f;
                l.Enabled = false;
            });
            // 1: what was missed, once the game is over.
            var missed = UiKit.Text(img.Transform, "ValueOff", "", new Vector2(0, -20), new Vector2(240, 80), 48f, new Color(1f, 0.9f, 0.6f, 0.9f), TextAlign.Center, UiKit.Ink, shrinkToFit: true);
            missed.Enabled = false;
            // 2: the key that touches it.
            UiKit.KeyCap(img.Transform, KeyPress.Digit(Array.IndexOf(MapMinigameManager.KeyOrder, i) + 1), new Vector2(0, -118));
        }
    }

    static void Accumulator(GameObject root)
    {
        var engine = root.Engine;
        root.Transform.Size = new Vector2(1080, 220);
        MinigameScenes.Anchor(root, ScreenEdge.Bottom);
        var t = root.Transform;
        // 0: the panel and its coins in one object (the panel drawn first), on the left; the collect button on the right.
        var value = new GameObject(engine, "Value", t);
        value.Transform.LocalPosition = new Vector3(-200, 0, 0);
        value.Transform.Size = new Vector2(640, 220);
        value.AddComponent<Image>(i => { i.Sprite = UiKit.SpriteOf(engine, "mapa-acumulador"); i.RaycastTarget = false; });
        value.AddComponent<Label>(l =>
        {
            l.Text = "0";
            l.FontSize = 92f;
            l.Color = UiKit.Gold;
            l.OutlineColor = UiKit.Ink;
            l.AutoSize = true;
            l.MinFontSize = 46f;
        });
        var collect = UiKit.MakeButton(t, "BtnCollect", MapMinigameManager.COLLECT, new Vector2(330, 0), new Vector2(380, 145));
        collect.DisabledTint = new Color(0.7f, 0.7f, 0.7f, 0.55f);
        UiKit.KeyCap(collect.Transform, UiKit.KEY_SPACE, new Vector2(0, 100));
        UiKit.Text(t, "Multiplier", "", new Vector2(20, -30), new Vector2(140, 100), 64f, new Color(1f, 0.55f, 0.3f, 1f), TextAlign.Center, UiKit.Ink);
    }
}
