using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;

namespace Brakmar.Game.Content;

/// <summary>
/// The scene "KrakenMinigame": <see cref="KrakenMinigameManager"/> on the main camera. Children of the game canvas:
/// 0 the sky and sea, 1 the Kraken container (child 0 the Kraken), 2 the tentacle, 3 the falling crew, 4 the deck in
/// front of the sea, 5 the crew's shadow, 6 the crew, 7 the six shields ("Shield1" to "Shield6", image and button),
/// 8 the accumulator (child 0 the bonos group: label, caption; child 1 the coins label; child 2 the collect button),
/// 9 the paytable (six slots: child 0 the dim text, child 1 the lit text; slot 2 the skull picture), 10 the
/// three-shields sign, 11 the selected shield (child 0 its value, child 1 its glow, child 2 its skull),
/// 12 the white flash, 13 the skull's note (what the Kraken took and what it leaves; child 0 its text). The top
/// canvas's child 1 is the marquee.
/// </summary>
public static class KrakenScene
{
    public const string BACKGROUND = "fondo-kraken";
    /// <summary>Share of the background's height, from the bottom, that is the deck and its rail.</summary>
    public const float DECK_SHARE = 0.406f;
    // The crew's picture (420 × 480, feet on its bottom edge) stands with its feet at y −458, on its shadow.
    static readonly Vector2 CrewSize = new(420, 480);
    static readonly Vector2 CrewAt = new(-262.47f, -458f + 240f);

    public static void RegisterTemplates(Brakmar.Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(AssetsPathLibrary.KRAKEN_SHIELD, Shield);
        t.Register(AssetsPathLibrary.KRAKEN_PAYTABLE_VALUE, PaytablePrize);
    }

    public static void Build(Brakmar.Engine.Engine engine)
    {
        var frame = MinigameScenes.Frame(engine, BACKGROUND, marqueeChild: 1, title: "");
        var c = frame.MainCanvas.Transform;

        // 1: the Kraken, risen from below the deck.
        var container = new GameObject(engine, "KrakenContainer", c);
        container.Transform.LocalPosition = new Vector3(0, -1100, 0);
        var kraken = UiKit.Picture(container.Transform, "Kraken", "kraken-pulpo_00", new Vector2(0, 155));
        kraken.RaycastTarget = false;

        // 2: the tentacle, shown while it grabs.
        var tentacle = UiKit.Picture(c, "Tentacle", "kraken-tentaculo-cogiendo", new Vector2(-265.2f, 87.6f));
        tentacle.Enabled = false;
        tentacle.RaycastTarget = false;

        // 3: the crew falling into the sea.
        var falling = UiKit.Picture(c, "FallingCharacters", "kraken-cogidos-lanzamiento", new Vector2(-262, 1400));
        falling.Enabled = false;
        falling.RaycastTarget = false;

        // 4: the deck and its rail, the bottom of the same picture drawn again in front of the sea.
        var deck = UiKit.Picture(c, "Deck", BACKGROUND, Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        deck.Type = ImageType.Filled;
        deck.FillMethod = FillMethod.Vertical;
        deck.FillOrigin = 0;
        deck.FillAmount = DECK_SHARE;
        deck.RaycastTarget = false;
        // The deck goes on below the picture on a tall window, in front of the Kraken waiting below it.
        UiKit.ExtendEdges(deck, top: false);

        // 5, 6: the crew standing on deck and its shadow.
        var shadow = UiKit.Picture(c, "CharactersShadow", "kraken-cogidos-sombra", new Vector2(-262.47f, -483.5f));
        shadow.RaycastTarget = false;
        var crew = UiKit.Picture(c, "Characters", UiKit.Prefer(engine, "kraken-tripulacion", "brakling-hombre"), CrewAt, CrewSize);
        crew.RaycastTarget = false;

        // 7: the shields, thrown from the splash.
        var shields = new GameObject(engine, "Shields", c);
        for (int i = 0; i < KrakenMinigameManager.SHIELDS_COUNT; i++)
        {
            var s = engine.Instantiate(AssetsPathLibrary.KRAKEN_SHIELD, shields.Transform);
            s.Name = "Shield" + (i + 1);
            s.Transform.LocalPosition = new Vector3(-262, 125, 1);
            s.GetComponent<Image>()!.Enabled = false;
            UiKit.KeyCap(s.Transform, KeyPress.Digit(Array.IndexOf(KrakenMinigameManager.ShieldKeyOrder, i) + 1), new Vector2(0, -138));
        }

        // 8: the accumulator, slid up from below; the collect button at its right.
        var accumulator = UiKit.Picture(c, "Accumulator", "kraken-acumulador", new Vector2(-200, -1200), new Vector2(640, 220));
        var bonos = new GameObject(engine, "Bonos", accumulator.Transform);
        var bonosLabel = UiKit.Text(bonos.Transform, "BonosValue", "", new Vector2(-40, -18), new Vector2(420, 120), 96f, new Color(1f, 0.55f, 0.8f, 1f), TextAlign.Center, UiKit.Ink);
        bonosLabel.Enabled = false;
        var caption = UiKit.Text(bonos.Transform, "BonosCaption", "BONOS", new Vector2(200, -22), new Vector2(180, 70), 44f, UiKit.Cream, TextAlign.Center, UiKit.Ink);
        caption.Enabled = false;
        UiKit.Text(accumulator.Transform, "AccumulatedValue", "0", new Vector2(0, -18), new Vector2(560, 120), 96f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        MinigameScenes.Anchor(accumulator.GameObject, ScreenEdge.Bottom);
        var collect = UiKit.MakeButton(accumulator.Transform, "BtnCollect", KrakenMinigameManager.COLLECT, new Vector2(530, 0), new Vector2(380, 145));
        collect.Interactable = false;
        collect.DisabledTint = Color.White;
        UiKit.KeyCap(collect.Transform, UiKit.KEY_SPACE, new Vector2(0, -102));

        // 9: the paytable; slot 2 is the skull.
        // Shown with the prizes while the Kraken rises; hidden at the grab, it drops in again for the picks.
        var paytable = UiKit.Picture(c, "Paytable", "kraken-paytable", new Vector2(0, 667.5f), new Vector2(980, 260));
        paytable.RaycastTarget = false;
        MinigameScenes.Anchor(paytable.GameObject, ScreenEdge.Top);
        var grid = paytable.GameObject.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(150, 200);
            g.Spacing = new Vector2(7, 0);
            g.Columns = KrakenMinigameManager.SHIELDS_COUNT;
        });
        grid.Enabled = false;
        for (int i = 0; i < KrakenMinigameManager.SHIELDS_COUNT; i++)
        {
            if (i == KrakenMinigameManager.SKULL_SLOT)
            {
                var skull = UiKit.Picture(paytable.Transform, "Slot" + i, "kraken-calavera", new Vector2((i - 2.5f) * 157, 0), new Vector2(120, 120));
                skull.RaycastTarget = false;
                continue;
            }
            var slot = engine.Instantiate(AssetsPathLibrary.KRAKEN_PAYTABLE_VALUE, paytable.Transform);
            slot.Name = "Slot" + i;
            slot.Transform.LocalPosition = new Vector3((i - 2.5f) * 157, 0, 0);
        }

        // 10: pick up to three shields.
        var sign = UiKit.Picture(c, "MaxShields", "kraken-max-escudos", new Vector2(0, 440), new Vector2(560, 160));
        sign.Transform.LocalScale = new Vector3(0, 0, 1);
        MinigameScenes.Anchor(sign.GameObject, ScreenEdge.Top);
        sign.RaycastTarget = false;

        // 11: the shield being revealed.
        var selected = UiKit.Picture(c, "SelectedShield", "kraken-escudo-giro-01", new Vector2(0, 245));
        selected.Enabled = false;
        selected.RaycastTarget = false;
        UiKit.Text(selected.Transform, "Value", "", new Vector2(0, 0), new Vector2(240, 110), 84f, UiKit.Ink, TextAlign.Center, UiKit.Gold, shrinkToFit: true);
        new GameObject(engine, "Glow", selected.Transform);
        var selectedSkull = UiKit.Picture(selected.Transform, "Skull", "kraken-calavera", new Vector2(0, -5));
        selectedSkull.Enabled = false;
        selectedSkull.RaycastTarget = false;

        // 12: the skull's white flash.
        var white = UiKit.Panel(c, "WhiteBackground", Vector2.Zero, new Vector2(1080, 1920), new Color(1, 1, 1, 0));
        white.Enabled = false;
        white.RaycastTarget = false;

        // 13: the skull's note, over the accumulator that shows the bonos it leaves.
        var note = UiKit.Panel(c, "SkullNote", new Vector2(0, -638), new Vector2(940, 90), new Color(0.06f, 0.03f, 0.1f, 0.86f));
        note.RaycastTarget = false;
        UiKit.Text(note.Transform, "Text", "", Vector2.Zero, new Vector2(900, 84), 38f, UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true)
            .RaycastTarget = false;
        MinigameScenes.Anchor(note.GameObject, ScreenEdge.Bottom);
        note.GameObject.SetActive(false);

        frame.MainCamera.GameObject.AddComponent<KrakenMinigameManager>(k =>
        {
            k._mainCanvas = frame.MainCanvas;
            k._canvasTop = frame.TopCanvas;
            k._finalPrizeCanvas = frame.FinalPrizeCanvas;
            k._secondCamera = frame.SecondCamera;
        });
    }

    /// <summary>A shield: picture and button, never dimmed (its sprites show its state), with its key's badge.</summary>
    static void Shield(GameObject root)
    {
        var engine = root.Engine;
        var img = root.AddComponent<Image>(i => i.Sprite = UiKit.SpriteOf(engine, KrakenMinigameManager.SHIELD));
        root.Transform.Size = new Vector2(240, 240);
        root.AddComponent<Button>(b => { b.TargetGraphic = img; b.DisabledTint = Color.White; });
    }

    static void PaytablePrize(GameObject root)
    {
        root.Transform.Size = new Vector2(150, 200);
        UiKit.Text(root.Transform, "Off", "", Vector2.Zero, new Vector2(150, 90), 60f, new Color(0.62f, 0.5f, 0.7f, 1f), TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        UiKit.Text(root.Transform, "On", "", Vector2.Zero, new Vector2(150, 90), 60f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
    }
}
