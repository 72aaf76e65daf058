// Headless frame cost of a UI-heavy scene: 2,000 UI elements, 200 running tweens, 100 routines.
// Prints median, 99th percentile and worst microseconds per frame and bytes allocated per frame,
// for the frame step and for building the draw list the window would draw.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakmar.Engine;

// Top-level variables that the local Measure function captures, so the arguments must be parsed
// before it is called.
int frames = 3000, warmup = 600;
for (int i = 0; i < args.Length; i++)
{
    // The value is consumed by ++i. An unknown argument, or an option without a value after it, is
    // passed over and the default stays; a malformed number throws.
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

using var engine = new Engine(new EngineOptions { Clock = new ManualClock(), Log = new EngineLog { WriteToConsole = false } });
var sprite = new Sprite("bench", 64, 64);
int elements = 0;
var transforms = new List<Transform>();
var images = new List<Image>();
// 4 canvases of 10 panels, each panel counting itself and 49 children: 4 * 10 * 50 = 2000
// elements.
for (int c = 0; c < 4; c++)
{
    var canvas = new GameObject("Canvas" + c);
    canvas.AddComponent<Canvas>(x => x.SortingOrder = c * 10);
    canvas.AddComponent<CanvasScaler>();
    for (int p = 0; p < 10; p++)
    {
        var panel = new GameObject($"Panel{c}_{p}", canvas.Transform);
        panel.Transform.LocalPosition = new Vector3(-400 + p * 90, -800 + c * 400, 0);
        panel.Transform.Size = new Vector2(80, 380);
        elements++;
        panel.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.3f));
        for (int e = 0; e < 49; e++)
        {
            var go = new GameObject($"E{c}_{p}_{e}", panel.Transform);
            // Rows run from -180 to -180 + 48 * 7.5 = 180; at a height of 6 they leave gaps of
            // 1.5.
            go.Transform.LocalPosition = new Vector3(0, -180 + e * 7.5f, 0);
            go.Transform.Size = new Vector2(60, 6);
            // True for e = 3, 7 ... 47, which makes 12 labels and 37 images per panel.
            if (e % 4 == 3)
            {
                go.AddComponent<Label>(l => { l.Text = "1.234.567"; l.FontSize = 6; });
            }
            else
            {
                var img = go.AddComponent<Image>(i => i.Sprite = sprite);
                // Holds child images only, 37 * 40 = 1480 of them; the panels' own images are left
                // out and so never fade.
                images.Add(img);
                if (e % 10 == 0) go.AddComponent<Button>();
                // Multiples of 7 that are not labels: 0, 14, 21, 28 and 42, so five filled images
                // per panel.
                if (e % 7 == 0) { img.Type = ImageType.Filled; img.FillAmount = 0.5f; }
            }
            transforms.Add(go.Transform);
            elements++;
        }
    }
}

var host = new GameObject("Host").AddComponent<BenchHost>();
engine.Step();
for (int i = 0; i < 200; i++)
{
    // The index reaches 199 * 7 = 1393, below the 1960 children, so no transform is picked twice.
    // Changing the scene size or the tween count can end that.
    var t = transforms[i * 7 % transforms.Count];
    Tween tw = (i % 4) switch
    {
        0 => t.TweenLocalMoveX(t.LocalPosition.X + 20, 0.5f + i % 5 * 0.1f),
        1 => t.TweenScale(1.2f, 0.4f),
        2 => images[i % images.Count].TweenFade(0.2f, 0.7f),
        _ => t.TweenLocalRotate(new Vector3(0, 0, 30), 0.9f),
    };
    // The durations are all under a second, so tweens that ran once could end during warm-up and
    // leave the timed frames with less work.
    tw.SetLoops(-1, LoopType.Yoyo);
}
// Half the routines resume by frame. The others have odd i and so wait 0.06, 0.08, 0.10, 0.12 or
// 0.14 s, which spreads their wake-ups.
for (int i = 0; i < 100; i++) host.StartRoutine(i % 2 == 0 ? host.EveryFrame() : host.Timed(0.05f + i % 10 * 0.01f));

var list = new RenderList();
Measure("frame step (headless)", () => engine.Step());
// No engine step runs between these builds, so they all work on the scene as the frame measurement
// left it.
Measure("draw list build", () => list.Build(engine));
Console.WriteLine($"scene: {elements} UI elements, {engine.Tweens.Count} tweens, {engine.Routines.Count} routines, {list.Count} draw items");

void Measure(string what, Action step) => FrameBench.Measure(what, step, frames, warmup, 24);

internal sealed class BenchHost : Component
{
    public long Ticks;
    public IEnumerator EveryFrame()
    {
        while (true) { Ticks++; yield return null; }
    }

    public IEnumerator Timed(float seconds)
    {
        // One wait object is yielded again and again, so the loop itself allocates nothing per
        // turn.
        var wait = Wait.Seconds(seconds);
        while (true) { Ticks++; yield return wait; }
    }
}
