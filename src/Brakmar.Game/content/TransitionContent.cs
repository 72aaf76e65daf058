using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;

namespace Brakmar.Game.Content;

/// <summary>
/// The Main scene's "CanvasTransition" (a screen canvas carrying <see cref="TransitionManager"/>). Children by index:
/// 0 the selection background; 1 the planks (one child per plank, in order); 2 the options: child 0 the boarding
/// button (child 0 its picture), child 1 the minigames button (children 0, 1, 2 the Kraken, Loot and Map
/// pictures), child 2 the keyboard's focus frame, child 3 the key hint; 3 the wood and axe
/// (<see cref="WoodContent"/>), inactive until the axe is called.
/// The table's builder makes it; the table's controller calls <see cref="TransitionManager.InitTransitionValues"/>.
/// </summary>
public static class TransitionContent
{
    public const int SORTING_ORDER = 90;
    public const int DUST_SORTING_ORDER = 95;
    public static readonly Vector2 BoardingAt = new(0, 250);
    public static readonly Vector2 MinigamesAt = new(0, -390);
    static readonly Color Gold = UiKit.Gold;

    public static GameObject Build(Brakmar.Engine.Engine engine, Transform? parent = null)
    {
        var canvas = UiKit.ScreenCanvas(engine, TransitionManager.OBJECT_NAME, SORTING_ORDER, parent);
        var t = canvas.Transform;

        var background = UiKit.Picture(t, "Background", TransitionSprites.BACKGROUND, Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        background.Enabled = false;
        UiKit.ExtendEdges(background);

        var woods = new GameObject(engine, "Woods", t);
        woods.Transform.Size = new Vector2(1080, 1920);
        UiKit.FillScreenHeight(woods);
        for (int i = 0; i < WoodContent.LINES; i++)
        {
            var plank = UiKit.Picture(woods.Transform, "Plank" + i, WoodContent.PlankSprite(i),
                new Vector2(i % 2 == 0 ? -1800 : 1800, WoodContent.LineY(i)), new Vector2(1080, WoodContent.LINE_HEIGHT));
            plank.Transform.LocalPosition = plank.Transform.LocalPosition with { Z = 1 };
        }

        var selectors = new GameObject(engine, "Selectors", t);
        selectors.Transform.Size = new Vector2(1080, 1920);
        var manager = canvas.GameObject.AddComponent<TransitionManager>();

        var boarding = HitArea(selectors.Transform, "BtnAbordaje", BoardingAt, new Vector2(700, 470));
        UiKit.Picture(boarding.Transform, "Picture", TransitionSprites.BOARDING, Vector2.Zero, new Vector2(651, 441)).RaycastTarget = false;
        boarding.OnClick.AddListener(() => manager.ChooseGame(TransitionManager.BOARDING));

        var minigames = HitArea(selectors.Transform, "BtnMinijuegos", MinigamesAt, new Vector2(1020, 470));
        for (int i = 0; i < 3; i++)
            UiKit.Picture(minigames.Transform, "Picture" + i, TransitionSprites.MINIGAMES[i], new Vector2((i - 1) * 330, 20), new Vector2(300, 320)).RaycastTarget = false;
        UiKit.Text(minigames.Transform, "Caption", "MINIJUEGOS", new Vector2(0, -200), new Vector2(900, 70), 58f, Gold, TextAlign.Center, UiKit.Ink);
        minigames.OnClick.AddListener(() => manager.ChooseGame(TransitionManager.MINIGAMES));

        FocusFrame(selectors.Transform);
        // The keys on the cabinet's own plates: the arrows move the gold frame, Space takes the framed option.
        var hint = new GameObject(engine, "KeyHint", selectors.Transform).Transform;
        hint.LocalPosition = new Vector3(0, -790, 0);
        var soft = new Color(1f, 0.96f, 0.86f, 0.9f);
        UiKit.KeyCap(hint, "Up", new Vector2(-300, 0));
        UiKit.KeyCap(hint, "Down", new Vector2(-236, 0));
        UiKit.Text(hint, "Choose", "ELEGIR", new Vector2(-110, 0), new Vector2(170, 56), 36f, soft, TextAlign.Left, UiKit.Ink);
        UiKit.KeyCap(hint, "Space", new Vector2(110, 0));
        UiKit.Text(hint, "Play", "JUGAR", new Vector2(275, 0), new Vector2(160, 56), 36f, soft, TextAlign.Left, UiKit.Ink);

        WoodContent.Build(t, DUST_SORTING_ORDER, active: false);
        return canvas.GameObject;
    }

    /// <summary>A button whose own picture is an invisible hit area; its pictures sit under it.</summary>
    static Button HitArea(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var area = UiKit.Panel(parent, name, at, size, new Color(0, 0, 0, 0));
        var button = area.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = area;
            // The pictures show the option's state; the button itself is never dimmed.
            b.DisabledTint = Color.White;
        });
        return button;
    }

    /// <summary>
    /// A gold frame with rounded corners, like the cards it goes round: four bars, then four corners (the ring
    /// quarter turned for each); its children follow the frame's size (see <see cref="KeyPress.FitFrame"/>).
    /// </summary>
    static void FocusFrame(Transform parent)
    {
        var frame = new GameObject(parent.GameObject.Engine, "Focus", parent);
        for (int i = 0; i < 4; i++) UiKit.Panel(frame.Transform, "Bar" + i, Vector2.Zero, Vector2.One, Gold).RaycastTarget = false;
        for (int i = 0; i < 4; i++)
        {
            var corner = UiKit.Picture(frame.Transform, "Corner" + i, KeyPress.FOCUS_CORNER, Vector2.Zero, new Vector2(KeyPress.FOCUS_CORNER_SIZE, KeyPress.FOCUS_CORNER_SIZE));
            corner.Color = Gold;
            corner.RaycastTarget = false;
        }
        frame.SetActive(false);
    }
}
