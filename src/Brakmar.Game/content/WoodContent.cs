using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;

namespace Brakmar.Game.Content;

/// <summary>
/// The closed wood and the axe that splits it, as the selection screen and every minigame scene open with.
/// Layout of the object built (it carries <see cref="WoodPieceAnimation"/> and the axe's animator):
/// child 0 "WoodImages" (the lines of wood, each line an object whose children 0 and 1 are its left and right
/// halves), child 1 "Axe", child 2 "Dust" (one emitter per half-line, left ones first).
/// </summary>
public static class WoodContent
{
    public const int LINES = 7;
    public const float LINE_HEIGHT = 1920f / LINES;
    public const string DUST_SPRITE = UiKit.WHITE;
    const float AXE_HANG_Y = 760f;

    /// <summary>Centre height of line (or plank) <paramref name="i"/>, counted from the top.</summary>
    public static float LineY(int i) => 960f - LINE_HEIGHT / 2f - i * LINE_HEIGHT;

    /// <summary>The plank picture of line <paramref name="i"/>: the two plank sprites alternate.</summary>
    public static string PlankSprite(int i) => i % 2 == 0 ? TransitionSprites.PLANK_EVEN : TransitionSprites.PLANK_ODD;

    public static WoodPieceAnimation Build(Transform parent, int dustSortingOrder, bool active = true)
    {
        var engine = parent.GameObject.Engine;
        var root = new GameObject(engine, "WoodPieces", parent);
        root.Transform.Size = new Vector2(1080, 1920);
        UiKit.FillScreenHeight(root);

        var images = new GameObject(engine, "WoodImages", root.Transform);
        images.Transform.Size = new Vector2(1080, 1920);
        var lefts = new Image[LINES];
        var rights = new Image[LINES];
        for (int i = 0; i < LINES; i++)
        {
            var line = new GameObject(engine, "Line" + i, images.Transform);
            line.Transform.LocalPosition = new Vector3(0, LineY(i), 0);
            line.Transform.Size = new Vector2(1080, LINE_HEIGHT);
            lefts[i] = Half(line.Transform, "Left", PlankSprite(i), 0);
            rights[i] = Half(line.Transform, "Right", PlankSprite(i), 1);
        }
        var planks = images.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Idle", new AnimationClip("WoodIdle", 0.24f, loop: true)
                .Curve("", AnimProperty.PositionY, (0, 0f), (0.06f, 3f), (0.12f, 0f), (0.18f, -2f), (0.24f, 0f)))
            .Default("Idle"));

        var axe = UiKit.Picture(root.Transform, "Axe", TransitionSprites.AXE, new Vector2(0, AXE_HANG_Y), new Vector2(420, 620));
        axe.RaycastTarget = false;
        axe.Transform.LocalEulerAngles = new Vector3(0, 0, 180);

        var dust = new GameObject(engine, "Dust", root.Transform);
        var leftDust = Enumerable.Range(0, LINES).Select(i => Dust(dust.Transform, "DustLeft" + i, -1, dustSortingOrder, i)).ToArray();
        var rightDust = Enumerable.Range(0, LINES).Select(i => Dust(dust.Transform, "DustRight" + i, +1, dustSortingOrder, 100 + i)).ToArray();

        // The axe drops in and calls StartAnimation, hangs swinging, then cleaves down the seam when it falls.
        var animator = root.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .Bool(WoodPieceAnimation.FALLS)
            .State("Show", new AnimationClip("AxeShow", 0.3f)
                .Curve("Axe", AnimProperty.PositionY, (0, 1300f), (0.3f, AXE_HANG_Y))
                .Curve("Axe", AnimProperty.Alpha, (0, 1f), (0.3f, 1f))
                .Event(0.3f, nameof(WoodPieceAnimation.StartAnimation)))
            .State("Hang", new AnimationClip("AxeHang", 0.8f, loop: true)
                .Curve("Axe", AnimProperty.RotationZ, (0, 176f), (0.4f, 184f), (0.8f, 176f))
                .Curve("Axe", AnimProperty.PositionY, (0, AXE_HANG_Y), (0.4f, AXE_HANG_Y + 14f), (0.8f, AXE_HANG_Y)))
            .State("Fall", new AnimationClip("AxeFall", 0.75f)
                .Curve("Axe", AnimProperty.RotationZ, (0, 184f), (0.1f, 180f))
                .Curve("Axe", AnimProperty.PositionY, (0, AXE_HANG_Y), (0.1f, 560f), (0.6f, -1400f))
                .Curve("Axe", AnimProperty.Alpha, (0, 1f), (0.6f, 1f), (0.75f, 0f))
                .Event(0.75f, nameof(WoodPieceAnimation.DeactivateAxe)))
            .TransitionAfter("Show", "Hang", 1f)
            .Transition("Hang", "Fall", Condition.If(WoodPieceAnimation.FALLS))
            .Transition("Show", "Fall", Condition.If(WoodPieceAnimation.FALLS))
            .Default("Show"));

        var wood = root.AddComponent<WoodPieceAnimation>(w =>
        {
            w.leftWoodenParts = lefts;
            w.rightWoodenParts = rights;
            w.leftParticles = leftDust;
            w.rightParticles = rightDust;
            w.axeAnimator = animator;
            w.planksAnimator = planks;
            w.woodImagesContaier = images;
            w.axeObject = axe.GameObject;
        });
        if (!active) root.SetActive(false);
        return wood;
    }

    /// <summary>Half of a full-width plank picture: the fill shows the left (origin 0) or right (origin 1) half.</summary>
    static Image Half(Transform line, string name, string sprite, int origin)
    {
        var img = UiKit.Picture(line, name, sprite, Vector2.Zero, new Vector2(1080, LINE_HEIGHT), new Color(0.45f, 0.27f, 0.13f, 1f));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = origin;
        img.FillAmount = 0.5f;
        return img;
    }

    static ParticleEmitter Dust(Transform parent, string name, int side, int sortingOrder, int seed)
    {
        var go = new GameObject(parent.GameObject.Engine, name, parent);
        return go.AddComponent<ParticleEmitter>(p =>
        {
            p.Sprite = UiKit.SpriteOf(go.Engine, UiKit.Prefer(go.Engine, "astilla", DUST_SPRITE));
            p.StartColor = new Color(0.86f, 0.66f, 0.42f, 1f);
            p.EndColor = new Color(0.55f, 0.36f, 0.2f, 0f);
            p.StartSize = 0.22f;
            p.EndSize = 0.08f;
            p.LifetimeMin = 0.35f;
            p.LifetimeMax = 0.7f;
            p.SpeedMin = 2f;
            p.SpeedMax = 5f;
            p.Direction = new Vector3(side * 0.6f, 1f, 0);
            p.Spread = 35f;
            p.Gravity = new Vector3(0, -14f, 0);
            p.SpinMax = 540f;
            p.EmissionRate = 60f;
            p.Duration = 0.8f;
            p.SortingOrder = sortingOrder;
            p.Seed = seed;
        });
    }
}
