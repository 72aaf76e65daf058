using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Reels;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>
/// What the wins are drawn with. The table's pieces: the "PREMIO" plate on the deck (<see cref="WinMeter"/>:
/// child 0 the plate, child 1 the amount), the marks beside the bottom paying row and its lit line, and the top
/// window's eight lit lines (child k of "PrizeLines" is line k + 1), all read by <see cref="PaylineDisplay"/>.
/// The popup layer's pieces: the skip layer (a screen canvas whose child 0 is the full-window button, its children
/// 0 and 1 the key cap over the meter and the one under a show's amount) and the tier show (children: 0 the backdrop, 1 and 2 the rays, 3 a canvas in front of the coins
/// holding the title and the amount's plate with the amount as its child 0; sound sources for the jingle, the
/// voice and the count's end).
/// </summary>
public static class WinContent
{
    public const string SHOW = "Global-WinShow";
    public const string SKIP_LAYER = "Global-WinSkip";
    public const int SHOW_SORTING = 104, COINS_SORTING = 105, FRONT_SORTING = 106, SKIP_SORTING = 108;

    public const string PLATE = "placa-premio";
    public const string MARK = "marca-linea-pago";
    public const string BOTTOM_LINE = "linea-premio-inferior";
    public const string RAYS = "celebracion-rayos";
    public const string SHOW_PLATE = "celebracion-placa";
    public const string COIN = "moneda";
    public static string TopLine(int lineNumber) => "linea-premio-" + lineNumber;
    public static string TitleSprite(WinTiers.Tier tier) => tier switch
    {
        WinTiers.Tier.Gran => "titulo-gran-premio",
        WinTiers.Tier.Super => "titulo-super-premio",
        _ => "titulo-mega-premio",
    };
    public static string Jingle(WinTiers.Tier tier) => tier switch
    {
        WinTiers.Tier.Gran => "fx_premio_gran",
        WinTiers.Tier.Super => "fx_premio_super",
        _ => "fx_premio_mega",
    };
    public static string VoiceLine(WinTiers.Tier tier) => tier switch
    {
        WinTiers.Tier.Gran => "v_gran_premio",
        WinTiers.Tier.Super => "v_super_premio",
        _ => "v_mega_premio",
    };

    /// <summary>The deck's right corner, clear of the bet button's key plate; the key cap of the skip layer sits on its top edge.</summary>
    public static readonly Vector2 MeterAt = new(392, -880), MeterSize = new(284, 120);
    public static readonly Vector2 SkipKeyAtMeter = new(392, -806), SkipKeyAtShow = new(0, -170);
    /// <summary>The paying row's marks, each side of the bottom reels; the lit line across them.</summary>
    public const float MARK_X = 432f;
    public static readonly Vector2 MarkSize = new(84, 110), BottomLineSize = new(800, 90);
    /// <summary>The top lines' pictures, over the whole 3 × 3 window and out to the lamps.</summary>
    public static readonly Vector2 TopLinesSize = new(960, 600);
    /// <summary>Seconds into a show when its voice speaks, after the jingle's first notes.</summary>
    public const float VOICE_AT = 0.35f;

    public static void Register(Brakmar.Engine.Engine engine)
    {
        engine.Templates.Register(SHOW, BuildShow);
        engine.Templates.Register(SKIP_LAYER, BuildSkipLayer);
    }

    // ---- the table ----

    public static WinMeter BuildMeter(Transform hud)
    {
        var go = new GameObject(hud.GameObject.Engine, WinMeter.OBJECT_NAME, hud);
        go.Transform.LocalPosition = new Vector3(MeterAt, 0);
        go.Transform.Size = MeterSize;
        go.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
        go.AddComponent<AudioSource>();
        UiKit.Picture(go.Transform, "Plate", PLATE, Vector2.Zero, MeterSize).RaycastTarget = false;
        // Below the plate's caption band, in the marquee's gold.
        var amount = UiKit.Text(go.Transform, "Amount", "0", new Vector2(0, -16), new Vector2(244, 66), 50f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true);
        amount.RaycastTarget = false;
        return go.AddComponent<WinMeter>();
    }

    /// <summary>The bottom cabinet's marks (unlit) and its line (hidden); last in the cabinet, so they draw over the reels.</summary>
    public static void BuildBottomPayline(Transform cabinet, PaylineDisplay lines)
    {
        var engine = cabinet.GameObject.Engine;
        for (int side = 0; side < 2; side++)
        {
            var mark = UiKit.Picture(cabinet, side == 0 ? "PayMarkLeft" : "PayMarkRight", MARK, new Vector2(side == 0 ? -MARK_X : MARK_X, 0), MarkSize);
            mark.RaycastTarget = false;
            // The right mark is the left one turned to face the reels.
            if (side == 1) mark.Transform.LocalScale = new Vector3(-1, 1, 1);
            lines._marks[side] = mark;
        }
        lines._markOff = UiKit.SpriteOf(engine, MARK);
        lines._markOn = UiKit.SpriteOf(engine, MARK + "-light");
        var line = UiKit.Picture(cabinet, "PrizeLine", BOTTOM_LINE, Vector2.Zero, BottomLineSize);
        line.RaycastTarget = false;
        line.Enabled = false;
        lines._bottomLine = line;
    }

    /// <summary>The top window's lines, hidden; built before the lamps so each lamp sits over its line's end.</summary>
    public static void BuildTopPaylines(Transform cabinet, PaylineDisplay lines)
    {
        var root = new GameObject(cabinet.GameObject.Engine, "PrizeLines", cabinet).Transform;
        for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++)
        {
            var line = UiKit.Picture(root, "PrizeLine" + (k + 1), TopLine(k + 1), Vector2.Zero, TopLinesSize);
            line.RaycastTarget = false;
            line.Enabled = false;
            lines._topLines[k] = line;
        }
    }

    // ---- the popup layer ----

    static void BuildSkipLayer(GameObject root)
    {
        root.Transform.Size = new Vector2(1080, 1920);
        root.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceCamera; c.SortingOrder = SKIP_SORTING; });
        root.AddComponent<CanvasScaler>();
        // Clear, but it takes the pointer over the whole window (tall ones too).
        var button = UiKit.MakeButton(root.Transform, "BtnSkip", UiKit.WHITE, Vector2.Zero, new Vector2(1080, 4000));
        button.Image!.Color = new Color(0, 0, 0, 0);
        button.DisabledTint = Color.White;
        // Two caps: on the meter's plate (kept to the deck in a tall window), and under a show's amount.
        UiKit.KeyCap(button.Transform, UiKit.KEY_SPACE, SkipKeyAtMeter);
        button.Transform.GetChild(0).GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
        UiKit.KeyCap(button.Transform, UiKit.KEY_SPACE, SkipKeyAtShow);
        button.Transform.GetChild(1).GameObject.SetActive(false);
    }

    static void BuildShow(GameObject root)
    {
        var engine = root.Engine;
        root.Transform.Size = new Vector2(1080, 1920);
        root.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceCamera; c.SortingOrder = SHOW_SORTING; });
        root.AddComponent<CanvasScaler>();
        root.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        for (int i = 0; i < 3; i++) root.AddComponent<AudioSource>();
        var t = root.Transform;
        UiKit.Panel(t, "Backdrop", Vector2.Zero, new Vector2(1080, 4000), new Color(0.03f, 0.01f, 0.08f, 0.84f)).RaycastTarget = false;
        UiKit.Picture(t, "Rays", RAYS, new Vector2(0, 300), new Vector2(1700, 1700)).RaycastTarget = false;
        UiKit.Picture(t, "RaysBack", RAYS, new Vector2(0, 300), new Vector2(1200, 1200)).RaycastTarget = false;
        // The title and the amount in front of the coins, so the shower never hides what was won.
        var front = new GameObject(engine, "Front", t);
        front.Transform.Size = new Vector2(1080, 1920);
        front.AddComponent<Canvas>(c => { c.RenderMode = RenderMode.ScreenSpaceCamera; c.SortingOrder = FRONT_SORTING; });
        front.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        UiKit.Picture(front.Transform, "Title", TitleSprite(WinTiers.Tier.Gran), new Vector2(0, 470), new Vector2(1000, 360)).RaycastTarget = false;
        var plate = UiKit.Picture(front.Transform, "Plate", SHOW_PLATE, new Vector2(0, 30), new Vector2(940, 270));
        plate.RaycastTarget = false;
        UiKit.Text(plate.Transform, "Amount", "0", new Vector2(0, -4), new Vector2(820, 190), 150f, UiKit.Gold, TextAlign.Center, UiKit.Ink, shrinkToFit: true).RaycastTarget = false;
        foreach (var tier in new[] { WinTiers.Tier.Gran, WinTiers.Tier.Super, WinTiers.Tier.Mega })
        {
            UiKit.SpriteOf(engine, TitleSprite(tier));
            engine.Assets.Clip(Jingle(tier));
        }
    }

    /// <summary>The parts of one show, and how each tier dresses and moves them.</summary>
    public sealed class Show
    {
        public Image? Backdrop, Rays, RaysBack, Title, Plate;
        public Label? Amount;
        public AudioSource? Jingle, Voice, CountEnd;
        CanvasGroup? _group, _frontGroup;

        public static Show Of(GameObject show)
        {
            var t = show.Transform;
            var front = t.ChildCount > 3 ? t.GetChild(3) : null;
            var sources = show.GetComponents<AudioSource>();
            var s = new Show
            {
                Backdrop = t.ChildComponent<Image>(0),
                Rays = t.ChildComponent<Image>(1),
                RaysBack = t.ChildComponent<Image>(2),
                Title = front?.ChildComponent<Image>(0),
                Plate = front?.ChildComponent<Image>(1),
                Jingle = sources.Count > 0 ? sources[0] : null,
                Voice = sources.Count > 1 ? sources[1] : null,
                CountEnd = sources.Count > 2 ? sources[2] : null,
                _group = show.GetComponent<CanvasGroup>(),
                _frontGroup = front?.GetComponent<CanvasGroup>(),
            };
            s.Amount = s.Plate?.Transform.ChildComponent<Label>(0);
            return s;
        }

        /// <summary>Each tier brighter than the last: GRAN in gold, SÚPER with a second ring of rays, MEGA in every colour.</summary>
        public void Dress(WinTiers.Tier tier)
        {
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            if (Title is not null) Title.Sprite = engine.Assets.Sprite(TitleSprite(tier)) ?? Title.Sprite;
            var (front, back) = tier switch
            {
                WinTiers.Tier.Gran => (new Color(1f, 0.82f, 0.35f, 0.55f), new Color(1f, 0.6f, 0.2f, 0f)),
                WinTiers.Tier.Super => (new Color(0.35f, 0.9f, 1f, 0.6f), new Color(1f, 0.3f, 0.7f, 0.5f)),
                _ => (new Color(1f, 0.3f, 0.75f, 0.7f), new Color(1f, 0.85f, 0.3f, 0.65f)),
            };
            if (Rays is not null) Rays.Color = front;
            if (RaysBack is not null) RaysBack.Color = back;
            if (Amount is not null) Amount.Color = tier == WinTiers.Tier.Super ? new Color(0.75f, 0.98f, 1f, 1f) : UiKit.Gold;
            if (Jingle is not null) Jingle.Clip = engine.Assets.Clip(WinContent.Jingle(tier));
            if (Voice is not null) Voice.Clip = engine.Assets.Clip(VoiceLine(tier));
            if (CountEnd is not null) CountEnd.Clip = engine.Assets.Clip(Services.AssetsPathLibrary.FX_COINS_END);
            Animate(tier, 0, Services.Flashing.Reduced);
        }

        /// <summary>
        /// <paramref name="t"/> seconds into the show: the title and the plate spring in, the rays turn (faster
        /// each tier) and MEGA's title throbs; with less flashing asked for, everything stands still once in.
        /// </summary>
        public void Animate(WinTiers.Tier tier, double t, bool reduced)
        {
            float pop = Spring((float)(t / 0.45));
            float platePop = Spring((float)((t - 0.2) / 0.4));
            float throb = tier == WinTiers.Tier.Mega && !reduced ? 1f + 0.045f * MathF.Sin((float)(t * 2 * Math.PI / 0.6)) : 1f;
            if (Title is not null) Title.Transform.LocalScale = new Vector3(pop * throb, pop * throb, 1);
            if (Plate is not null) Plate.Transform.LocalScale = new Vector3(platePop, platePop, 1);
            float speed = reduced ? 0f : tier switch { WinTiers.Tier.Gran => 9f, WinTiers.Tier.Super => 16f, _ => 26f };
            if (Rays is not null) Rays.Transform.LocalEulerAngles = new Vector3(0, 0, (float)(t * speed % 360));
            if (RaysBack is not null) RaysBack.Transform.LocalEulerAngles = new Vector3(0, 0, (float)(-t * speed * 1.4 % 360));
            float fadeIn = MathUtil.Clamp01((float)(t / 0.25));
            if (_group is not null) _group.Alpha = fadeIn;
            if (_frontGroup is not null) _frontGroup.Alpha = fadeIn;
        }

        public void Fade(float alpha)
        {
            if (_group is not null) _group.Alpha = alpha;
            if (_frontGroup is not null) _frontGroup.Alpha = alpha;
            if (Jingle is not null) Jingle.Volume = alpha;
            if (Voice is not null) Voice.Volume = alpha;
            if (CountEnd is not null) CountEnd.Volume = alpha;
        }

        // 0 before, 1 after, and a small overshoot on the way (an ease-out-back).
        static float Spring(float k)
        {
            if (k <= 0) return 0.01f;
            if (k >= 1) return 1f;
            const float c = 1.7f;
            float x = k - 1;
            return 1 + (c + 1) * x * x * x + c * x * x;
        }
    }

    /// <summary>The coin shower: rain from the top edge, and from SÚPER up fountains from the bottom corners.</summary>
    public sealed class CoinShower
    {
        readonly GameObject _root;
        readonly List<ParticleEmitter> _emitters = new();

        internal CoinShower(GameObject root) => _root = root;
        internal void Add(ParticleEmitter e) => _emitters.Add(e);
        public int Particles => _emitters.Sum(e => e.ParticleCount);

        public void Stop() { foreach (var e in _emitters) e.Stop(); }
        public void Destroy() { if (!_root.IsDestroyed) _root.Engine.Destroy(_root); }
    }

    /// <summary>Emitters in front of <paramref name="camera"/>, sized so a coin shows about 60 pixels across whatever the camera.</summary>
    public static CoinShower? Coins(Brakmar.Engine.Engine engine, Camera? camera, WinTiers.Tier tier)
    {
        if (camera is null) return null;
        var coin = UiKit.SpriteOf(engine, COIN);
        var root = new GameObject(engine, "WinShowCoins");
        var shower = new CoinShower(root);
        // At this distance a perspective camera shows the same 19.2 units an orthographic one does.
        float distance = camera.Orthographic ? 10f : 9.6f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var rotation = camera.Transform.Rotation;
        var screen = engine.Screen.Size;
        var down = Vector3.Transform(new Vector3(0, -1, 0), rotation);
        var (rain, fountain) = tier switch
        {
            WinTiers.Tier.Gran => (3f, 0f),
            WinTiers.Tier.Super => (5f, 8f),
            _ => (8f, 15f),
        };
        for (int i = 0; i < 5; i++)
        {
            var at = camera.ScreenToWorld(new Vector2(screen.X * (0.1f + 0.2f * i), -60f), distance);
            shower.Add(Emitter(root, "Rain" + i, at, rotation, new Vector3(0, -1, 0), 18f, 1f, 4f, down * 6f, 3.4f, rain, coin, 11 + i));
        }
        if (fountain > 0)
            for (int side = -1; side <= 1; side += 2)
            {
                var at = camera.ScreenToWorld(new Vector2(screen.X * (side < 0 ? 0.08f : 0.92f), screen.Y + 40f), distance);
                shower.Add(Emitter(root, side < 0 ? "FountainLeft" : "FountainRight", at, rotation, new Vector3(-side * 0.32f, 1, 0), 12f, 13f, 17f,
                    down * 9f, 3.6f, fountain, coin, 31 + side));
            }
        return shower;
    }

    static ParticleEmitter Emitter(GameObject root, string name, Vector3 at, Quaternion rotation, Vector3 direction, float spread,
        float speedMin, float speedMax, Vector3 gravity, float life, float rate, Sprite? sprite, int seed)
    {
        var go = new GameObject(root.Engine, name, root.Transform);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        var e = go.AddComponent<ParticleEmitter>(p =>
        {
            p.Sprite = sprite;
            p.StartColor = Color.White;
            p.EndColor = Color.White;
            p.StartSize = 0.56f;
            p.EndSize = 0.5f;
            p.LifetimeMin = life * 0.8f;
            p.LifetimeMax = life;
            p.SpeedMin = speedMin;
            p.SpeedMax = speedMax;
            p.Direction = direction;
            p.Spread = spread;
            p.Gravity = gravity;
            p.SpinMax = 240f;
            p.EmissionRate = rate;
            p.Loop = true;
            p.MaxParticles = 160;
            p.SortingOrder = COINS_SORTING;
            p.Seed = seed;
        });
        if (rate > 0) e.Play();
        return e;
    }
}
