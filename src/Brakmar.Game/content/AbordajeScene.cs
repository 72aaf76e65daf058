using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Content;

/// <summary>
/// The scene "AlAbordaje": a wooden ramp rising away from the player in 3D under the engine's physics, the ball
/// resting against the launcher plate at its foot, a funnel that brings a returning ball back to the launcher
/// through the return zone, pegs that scatter the ball, and at the top, past the crest, one pocket per slot
/// ("Slot0" ... each with its trigger) whose displays stand on the back wall.
/// <see cref="AbordajeMinigameManager"/> sits on the main camera (perspective). Cameras: the backdrop (depth −1,
/// the sky and the sea), the main camera (depth 0: the board, the displays, the wood), the second camera
/// (depth 1, orthographic: the HUD canvas with the throw button and the prize panel, and the marquee).
/// The HUD canvas ("canvasBackground"): children 0 its frame, 1 the title, 2 the dim behind the final prize,
/// 3 the throw button, 4 the prize panel (0 initial prize, 1 final prize, 2 bonos initial group: label, image,
/// 3 bonos final group: label, image, 4 multiplier, 5 the loot prize picture).
/// The displays canvas (world space, on the back wall): child 0 its board, child 1 the displays panel.
/// </summary>
public static class AbordajeScene
{
    public const float SLOPE_DEGREES = 10f;
    /// <summary>Slope distance from the launcher plate (−1.5) to the crest.</summary>
    public const float RAMP_LENGTH = 6f;
    public const float START = -1.5f;
    public const float WIDTH = 5f;
    public const float BALL_RADIUS = 0.25f;
    public const float LAUNCH_YAW_DEGREES = 1.5f;
    public const int SLOTS = 5;
    public const int UI_LAYER = 5;
    public const float POCKET_DEPTH = 1.1f;
    /// <summary>The deck past the crest falls away by this angle; its pegged part is this long.</summary>
    public const float DECK_DEGREES = 7f;
    public const float PEG_FIELD = 3.1f;
    public const float POCKET_DROP = 0.45f;

    static readonly Color Wood = new(0.62f, 0.38f, 0.2f, 1f);
    static readonly Color DarkWood = new(0.36f, 0.2f, 0.1f, 1f);
    static readonly Color Brass = new(0.98f, 0.78f, 0.3f, 1f);
    static readonly Color Crimson = new(0.55f, 0.08f, 0.14f, 1f);
    static readonly Color Felt = new(0.12f, 0.2f, 0.42f, 1f);
    /// <summary>The painted surfaces of the ramp and deck, and of the pockets' floor.</summary>
    public const string PLANKS = "tablero-madera", FELT = "tapete-fieltro";

    static float Sin => MathF.Sin(SLOPE_DEGREES * MathUtil.Deg2Rad);
    static float Cos => MathF.Cos(SLOPE_DEGREES * MathUtil.Deg2Rad);

    /// <summary>A point in slope coordinates: <paramref name="s"/> along the ramp, <paramref name="x"/> across, <paramref name="h"/> above its surface.</summary>
    public static Vector3 OnSlope(float s, float x, float h = 0) => new(x, s * Sin + h * Cos, s * Cos - h * Sin);

    static Quaternion SlopeRotation => MathUtil.FromEuler(new Vector3(-SLOPE_DEGREES, 0, 0));

    /// <summary>Where the ball rests against the launcher plate, and the direction it is thrown in.</summary>
    public static Vector3 BallStart => OnSlope(START + 0.05f + BALL_RADIUS, 0, BALL_RADIUS);
    public static Quaternion LaunchRotation => SlopeRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, LAUNCH_YAW_DEGREES * MathUtil.Deg2Rad);

    /// <summary>The crest's point on the centre line, where the pockets begin.</summary>
    public static Vector3 Crest => OnSlope(RAMP_LENGTH, 0);

    public static void Build(Brakmar.Engine.Engine engine)
    {
        // Cameras.
        var backdrop = new GameObject(engine, "BackdropCamera");
        backdrop.Transform.LocalPosition = new Vector3(0, 0, -10);
        var backdropCamera = backdrop.AddComponent<Camera>(c =>
        {
            c.Orthographic = true; c.OrthographicSize = 9.6f; c.Depth = -1; c.BackgroundColor = UiKit.Night; c.CullingMask = 0;
        });
        var main = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        // Far and narrow, so the pockets at the far end stay large on screen.
        main.Transform.LocalPosition = new Vector3(0, 15f, -20f);
        main.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var camera = main.AddComponent<Camera>(c =>
        {
            c.Orthographic = false; c.FieldOfView = 28; c.Depth = 0; c.Clear = CameraClear.DepthOnly; c.CullingMask = ~(1 << UI_LAYER);
        });
        var second = new GameObject(engine, "SecondCamera") { Layer = UI_LAYER };
        second.Transform.LocalPosition = new Vector3(0, 0, -10);
        var secondCamera = second.AddComponent<Camera>(c =>
        {
            c.Orthographic = true; c.OrthographicSize = 9.6f; c.Depth = 1; c.Clear = CameraClear.Nothing; c.CullingMask = 1 << UI_LAYER;
        });
        main.AddComponent<AudioSource>();
        main.AddComponent<AudioSource>();

        var sky = MinigameScenes.GameCanvas(engine, "CanvasSky", 0, backdropCamera);
        var skyPicture = UiKit.Picture(sky.Transform, "Background", "fondo-kraken", Vector2.Zero, new Vector2(1080, 1920), UiKit.Night);
        skyPicture.RaycastTarget = false;
        UiKit.ExtendEdges(skyPicture);

        var board = BuildBoard(engine, out var ball, out var zone, out var slots);
        var handler = zone.AddComponent<BallHandler>();
        foreach (var slot in slots) slot.AddComponent<CollisionDetector>(d => d.bola = ball.GameObject);
        var displays = BuildDisplays(engine, camera);
        var hud = BuildHud(engine, secondCamera);

        var top = MinigameScenes.GameCanvas(engine, "CanvasTop", MinigameScenes.TOP_SORTING, secondCamera);
        var marquee = engine.Instantiate(AssetsPathLibrary.MARQUEE, top.Transform);
        marquee.Name = AssetsPathLibrary.MARQUEE;
        marquee.Transform.LocalPosition = new Vector3(0, MinigameScenes.MARQUEE_Y, 0);
        MinigameScenes.Anchor(marquee, ScreenEdge.Top);
        main.AddComponent<ButtonsManager>(b => b._marquee = marquee);

        var woodCanvas = MinigameScenes.GameCanvas(engine, "CanvasWood", MinigameScenes.WOOD_SORTING, secondCamera);
        var wood = WoodContent.Build(woodCanvas.Transform, MinigameScenes.DUST_SORTING);
        foreach (var e in wood.leftParticles.Concat(wood.rightParticles)) e.GameObject.Layer = UI_LAYER;

        main.AddComponent<AbordajeMinigameManager>(m =>
        {
            m.canvasBackground = hud;
            m.displaysCanvas = displays;
            m.rb = ball;
            m.ballHandler = handler;
        });
        _ = board;
    }

    /// <summary>The board's geometry and physics: the ramp, the funnel, the pegs, the pockets, the ball, the return
    /// zone ("ReturnZone") and the pockets' triggers ("Slot0" ...), with no controller on them, so the ball game can
    /// also build it in a world of its own to try throws.</summary>
    public static GameObject BuildBoard(Brakmar.Engine.Engine engine, out Rigidbody ball, out GameObject zone, out GameObject[] slots)
    {
        var root = new GameObject(engine, "Board");
        float half = WIDTH / 2;
        float total = RAMP_LENGTH - START;

        // The ramp, its rails and the launcher plate.
        SlopeBox(root, "Ramp", (START + RAMP_LENGTH) / 2, 0, -0.15f, new Vector3(WIDTH + 0.6f, 0.3f, total), Wood, texture: PLANKS);
        SlopeBox(root, "RailLeft", (START + RAMP_LENGTH) / 2, -half - 0.15f, 0.3f, new Vector3(0.3f, 0.6f, total), DarkWood);
        SlopeBox(root, "RailRight", (START + RAMP_LENGTH) / 2, half + 0.15f, 0.3f, new Vector3(0.3f, 0.6f, total), DarkWood);
        SlopeBox(root, "Launcher", START, 0, 0.3f, new Vector3(1.6f, 0.6f, 0.1f), Brass);

        // The funnel that brings a returning ball back to the launcher plate.
        const float mouth = 0.75f, funnelEnd = 2.0f;
        Funnel(root, "FunnelLeft", -1, mouth, START, funnelEnd, half);
        Funnel(root, "FunnelRight", +1, mouth, START, funnelEnd, half);

        // The return zone: thin, just ahead of the resting ball, so a thrown ball is past it before it is armed again (0.2 s).
        zone = new GameObject(engine, "ReturnZone", root.Transform);
        zone.Transform.LocalPosition = OnSlope(START + 0.85f, 0, 0.25f);
        zone.Transform.LocalRotation = SlopeRotation;
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2 * mouth, 0.5f, 0.3f); b.IsTrigger = true; });

        // Past the crest the deck falls gently away: brass pegs scatter the ball across it into the pockets.
        var deckRotation = MathUtil.FromEuler(new Vector3(DECK_DEGREES, 0, 0));
        float deckLength = PEG_FIELD + POCKET_DEPTH;
        Box(root, "Deck", OnDeck(deckLength / 2, 0, -0.15f), new Vector3(WIDTH + 0.6f, 0.3f, deckLength), deckRotation, Wood, texture: PLANKS);
        Box(root, "DeckRailLeft", OnDeck(deckLength / 2, -half - 0.15f, 0.3f), new Vector3(0.3f, 0.6f, deckLength), deckRotation, DarkWood);
        Box(root, "DeckRailRight", OnDeck(deckLength / 2, half + 0.15f, 0.3f), new Vector3(0.3f, 0.6f, deckLength), deckRotation, DarkWood);
        float[][] rows = [[-1.5f, -0.5f, 0.5f, 1.5f], [-1f, 0f, 1f], [-1.5f, -0.5f, 0.5f, 1.5f], [-1f, 0f, 1f]];
        for (int r = 0; r < rows.Length; r++)
            foreach (float x in rows[r])
            {
                var peg = new GameObject(engine, $"Peg{r}_{x:0.0}", root.Transform);
                peg.Transform.LocalPosition = OnDeck(0.9f + 0.6f * r, x, 0.12f);
                peg.Transform.LocalScale = new Vector3(0.24f, 0.24f, 0.24f);
                peg.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Sphere; m.Color = Brass; });
                peg.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.Bounciness = 0.7f; c.Friction = 0f; });
            }

        // The pockets at the far end, below the deck's edge, with their dividers and the back wall.
        var edge = OnDeck(PEG_FIELD, 0);
        float floorY = edge.Y - POCKET_DROP;
        float pocketZ = edge.Z + POCKET_DEPTH / 2;
        Box(root, "PocketFloor", new Vector3(0, floorY - 0.1f, pocketZ), new Vector3(WIDTH + 0.6f, 0.2f, POCKET_DEPTH), Quaternion.Identity, Felt, texture: FELT);
        Box(root, "BackWall", new Vector3(0, floorY + 0.5f, edge.Z + POCKET_DEPTH + 0.1f), new Vector3(WIDTH + 0.6f, 1.2f, 0.2f), Quaternion.Identity, Crimson);
        Box(root, "PocketLeft", new Vector3(-half - 0.15f, floorY + 0.35f, pocketZ), new Vector3(0.3f, 0.9f, POCKET_DEPTH), Quaternion.Identity, DarkWood);
        Box(root, "PocketRight", new Vector3(half + 0.15f, floorY + 0.35f, pocketZ), new Vector3(0.3f, 0.9f, POCKET_DEPTH), Quaternion.Identity, DarkWood);
        float pocket = WIDTH / SLOTS;
        for (int i = 1; i < SLOTS; i++)
            Box(root, "Divider" + i, new Vector3(-half + i * pocket, floorY + 0.3f, pocketZ), new Vector3(0.06f, 0.6f, POCKET_DEPTH), Quaternion.Identity, Brass);

        var ballObject = new GameObject(engine, "Ball", root.Transform);
        ballObject.Transform.LocalPosition = BallStart;
        ballObject.Transform.LocalRotation = LaunchRotation;
        ballObject.Transform.LocalScale = new Vector3(2 * BALL_RADIUS, 2 * BALL_RADIUS, 2 * BALL_RADIUS);
        ballObject.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Sphere; m.Color = new Color(0.92f, 0.93f, 0.97f, 1f); });
        ballObject.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.Friction = 0.5f; c.Bounciness = 0.2f; });
        ball = ballObject.AddComponent<Rigidbody>(r => { r.Mass = 1f; r.Drag = 0.05f; r.AngularDrag = 0.2f; });

        slots = new GameObject[SLOTS];
        for (int i = 0; i < SLOTS; i++)
        {
            var slot = slots[i] = new GameObject(engine, "Slot" + i, root.Transform);
            slot.Transform.LocalPosition = new Vector3(-half + (i + 0.5f) * pocket, floorY + 0.3f, pocketZ + 0.05f);
            // The pocket's open shape catches the ball; its lid closes over it once caught.
            slot.AddComponent<MeshCollider>(m => { m.Mesh = BoxMesh(new Vector3(pocket - 0.12f, 0.6f, POCKET_DEPTH - 0.25f)); m.IsTrigger = true; });
            var lid = slot.AddComponent<BoxCollider>(b => { b.Size = new Vector3(pocket - 0.1f, 0.05f, 0.1f); b.Center = new Vector3(0, 0.5f, -POCKET_DEPTH / 2); });
            lid.Enabled = false;
        }
        return root;
    }

    /// <summary>A point on the deck past the crest: <paramref name="u"/> along it, <paramref name="x"/> across, <paramref name="h"/> above it.</summary>
    static Vector3 OnDeck(float u, float x, float h = 0)
    {
        float a = DECK_DEGREES * MathUtil.Deg2Rad;
        var crest = Crest;
        return new Vector3(x, crest.Y - u * MathF.Sin(a) + h * MathF.Cos(a), crest.Z + u * MathF.Cos(a) + h * MathF.Sin(a));
    }

    static void Funnel(GameObject root, string name, int side, float mouth, float from, float to, float half)
    {
        // A wall from beside the launcher out to the rail, lying on the ramp.
        var a = new Vector2(side * mouth, from);
        var b = new Vector2(side * half, to);
        var mid = (a + b) / 2;
        float length = Vector2.Distance(a, b);
        float yaw = MathF.Atan2(b.X - a.X, b.Y - a.Y);
        var go = new GameObject(root.Engine, name, root.Transform);
        go.Transform.LocalPosition = OnSlope(mid.Y, mid.X, 0.2f);
        go.Transform.LocalRotation = SlopeRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        go.Transform.LocalScale = new Vector3(0.1f, 0.4f, length);
        go.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Color = Crimson; });
        go.AddComponent<BoxCollider>(c => c.Friction = 0.1f);
    }

    static void SlopeBox(GameObject root, string name, float s, float x, float h, Vector3 size, Color color, float bounce = 0.15f, string? texture = null) =>
        Box(root, name, OnSlope(s, x, h), size, SlopeRotation, color, bounce, texture);

    /// <param name="texture">a painted surface (its own colours: the box is then drawn untinted), or flat <paramref name="color"/></param>
    static void Box(GameObject root, string name, Vector3 at, Vector3 size, Quaternion rotation, Color color, float bounce = 0.15f, string? texture = null)
    {
        var go = new GameObject(root.Engine, name, root.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = size;
        var painted = texture is null ? null : root.Engine.Assets.Sprite(texture);
        go.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Color = painted is null ? color : Color.White; m.Texture = painted; });
        go.AddComponent<BoxCollider>(c => { c.Friction = bounce > 0.3f ? 0.05f : 0.4f; c.Bounciness = bounce; });
    }

    /// <summary>A closed box of triangles centred on the origin.</summary>
    static Mesh BoxMesh(Vector3 size)
    {
        var h = size / 2;
        Vector3[] v =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        int[] i =
        [
            0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
            3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
        ];
        return new Mesh(v, i);
    }

    static Canvas BuildDisplays(Brakmar.Engine.Engine engine, Camera camera)
    {
        var crest = OnDeck(PEG_FIELD, 0);
        var go = new GameObject(engine, "DisplaysCanvas");
        const float scale = 0.0055f;
        go.Transform.LocalPosition = new Vector3(0, crest.Y - POCKET_DROP + 1.55f, crest.Z + POCKET_DEPTH);
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        go.Transform.Size = new Vector2(WIDTH / scale, 220);
        var canvas = go.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.WorldSpace; c.Camera = camera; c.SortingOrder = 5; });
        UiKit.Panel(go.Transform, "Board", Vector2.Zero, new Vector2(WIDTH / scale + 60, 230), new Color(0.08f, 0.04f, 0.1f, 0.9f)).RaycastTarget = false;
        var panel = new GameObject(engine, "Displays", go.Transform);
        float step = WIDTH / SLOTS / scale;
        for (int i = 0; i < SLOTS; i++)
        {
            var d = UiKit.Picture(panel.Transform, "Display" + i, AbordajeMinigameManager.EMPTY_DISPLAY, new Vector2((i - 2) * step, 0), new Vector2(170, 151));
            d.Enabled = false;
            d.RaycastTarget = false;
            var label = UiKit.Text(d.Transform, "Value", "", new Vector2(0, 2), new Vector2(150, 110), 96f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
            label.Enabled = false;
        }
        return canvas;
    }

    static Canvas BuildHud(Brakmar.Engine.Engine engine, Camera secondCamera)
    {
        var canvas = MinigameScenes.GameCanvas(engine, "CanvasBackground", 20, secondCamera);
        var t = canvas.Transform;
        new GameObject(engine, "Frame", t);
        new GameObject(engine, "Title", t);
        var dim = UiKit.Panel(t, "Dim", Vector2.Zero, new Vector2(1080, 1920), new Color(0.03f, 0.02f, 0.08f, 0.6f));
        dim.Enabled = false;
        dim.RaycastTarget = false;

        var throwButton = UiKit.MakeButton(t, "BtnThrow", AbordajeMinigameManager.btnImagesPath[0], new Vector2(0, -780), new Vector2(480, 190));
        throwButton.Transform.LocalScale = new Vector3(0, 0, 1);
        throwButton.DisabledTint = Color.White;
        MinigameScenes.Anchor(throwButton.GameObject, ScreenEdge.Bottom);
        UiKit.KeyCap(throwButton.Transform, UiKit.KEY_SPACE, new Vector2(0, 120));

        // The prize panel: the initial prize on the left, the multiplier in the middle, the final prize on the right.
        var panel = UiKit.Picture(t, "PrizePanel", "posible-premio-in", new Vector2(0, 655), new Vector2(900, 170));
        panel.RaycastTarget = false;
        MinigameScenes.Anchor(panel.GameObject, ScreenEdge.Top);
        UiKit.Text(panel.Transform, "InitialPrize", "", new Vector2(-270, -12), new Vector2(300, 100), 66f, UiKit.Cream, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        UiKit.Text(panel.Transform, "FinalPrize", "", new Vector2(270, -12), new Vector2(300, 100), 74f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        Group(panel.Transform, "BonosInitial", new Vector2(-270, -12));
        Group(panel.Transform, "BonosFinal", new Vector2(270, -12));
        var multiplier = UiKit.Text(panel.Transform, "Multiplier", "", new Vector2(0, -12), new Vector2(160, 100), 72f, new Color(1f, 0.55f, 0.3f, 1f), TextAlign.Center, UiKit.Ink);
        multiplier.Enabled = false;
        var loot = UiKit.Picture(panel.Transform, "LootPrize", AbordajeMinigameManager.botinMultiplierImagesPath[0], new Vector2(0, -170), new Vector2(200, 200));
        loot.Enabled = false;
        loot.RaycastTarget = false;
        UiKit.Text(panel.Transform, "InitialCaption", "PREMIO", new Vector2(-270, 58), new Vector2(300, 40), 32f, UiKit.Teal, TextAlign.Center, UiKit.Ink);
        UiKit.Text(panel.Transform, "FinalCaption", "TOTAL", new Vector2(270, 58), new Vector2(300, 40), 32f, UiKit.Teal, TextAlign.Center, UiKit.Ink);
        return canvas;
    }

    static void Group(Transform parent, string name, Vector2 at)
    {
        var g = new GameObject(parent.GameObject.Engine, name, parent);
        g.Transform.LocalPosition = new Vector3(at, 0);
        var label = UiKit.Text(g.Transform, "Value", "", new Vector2(-30, 0), new Vector2(220, 100), 70f, new Color(1f, 0.55f, 0.8f, 1f), TextAlign.Center, UiKit.Ink);
        label.Enabled = false;
        var icon = UiKit.Picture(g.Transform, "Icon", "paytable-shield", new Vector2(100, 0), new Vector2(80, 80));
        icon.Enabled = false;
        icon.RaycastTarget = false;
    }
}
