/*
 * Builds the frame's list of 2D and 3D drawing steps and answers which UI graphic lies under a
 * point. Build collects live components by walking the object tree, then adds items camera by
 * camera and finally for the overlay canvases. Node descends through one canvas carrying matrix,
 * opacity and pointer blocking as arguments, while clip, camera and screen size sit in fields that
 * DrawCanvas and Build must set first. HitTest reads the items left by the last Build, so it
 * answers for that frame's layout. The position of an item in the list is both its paint order and
 * the index by which FrameChanges compares frames.
 */
using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// Begin3D and End3D bracket the Mesh items of one camera and are added only when that camera sees
/// a mesh. FrameChanges redraws the whole frame when it meets one of these three kinds, and treats
/// Clear as covering the full screen.
/// </summary>
public enum DrawKind { Clear, Quad, Text, Mesh, Begin3D, End3D }

/// <summary>
/// One drawing step in virtual-screen pixels (1080 × 1920, y down). Quads carry their four corners
/// (bottom-left, bottom-right, top-right, top-left of the picture) so that hit testing uses the exact drawn shape.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    /// <summary>
    /// Null on a quad means no picture: an Image without a sprite, or the transparent quad from
    /// AddHitOnly. For Mesh items this holds the texture.
    /// </summary>
    public Sprite? Sprite;
    public Color Color;
    /// <summary>
    /// For Text these are the corners of the label's box, not of its glyphs. Clear and the 3D kinds
    /// leave them at zero, so Center, Width and Contains mean something only for Quad and Text.
    /// </summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Part of the texture shown: u0, v0, u1, v1 (v = 0 at the top).</summary>
    public Vector4 Uv;
    public string? Text;
    /// <summary>
    /// Already in screen pixels: AddLabel multiplies the label's own size by how much its box is
    /// scaled on screen.
    /// </summary>
    public float FontSize;
    public TextAlign Align;
    public bool Wrap, AutoSize;
    public float MinFontSize;
    public Color? Outline;
    public Matrix4x4 World;
    public MeshShape Shape;
    public Mesh? Mesh;
    /// <summary>
    /// Null for items of an overlay canvas, which DrawCanvas draws without a camera.
    /// </summary>
    public Camera? Camera;
    /// <summary>The UI graphic this came from (hit testing), or null.</summary>
    public Graphic? Source;
    /// <summary>The component that produced this item (graphic, world sprite, shape or emitter).</summary>
    public Component? Owner;
    /// <summary>
    /// True only if the graphic is a raycast target and no active CanvasGroup on it or above it
    /// within its canvas has switched blocking off.
    /// </summary>
    public bool BlocksPointer;

    public readonly Vector2 Center => (P0 + P2) / 2f;
    public readonly float Width => Vector2.Distance(P0, P1);
    public readonly float Height => Vector2.Distance(P0, P3);
    /// <summary>Clockwise degrees on screen.</summary>
    public readonly float Rotation => MathF.Atan2(P1.Y - P0.Y, P1.X - P0.X) * MathUtil.Rad2Deg;
    /// <summary>True when the picture is mirrored (a negative scale).</summary>
    public readonly bool Mirrored
    {
        // The sign of the cross product gives the winding. Upright with y down, P0 (0,100), P1
        // (100,100), P3 (0,0) gives 100 * -100 = -10000, not mirrored; flipping one axis turns it
        // positive. Flipping both equals a half turn and stays negative.
        get { var a = P1 - P0; var b = P3 - P0; return a.X * b.Y - a.Y * b.X > 0; }
    }

    public readonly bool Contains(Vector2 p)
    {
        // A quad drawn at no size (a control scaled to 0 to hide it) covers nothing.
        if (MathF.Abs(Cross(P1 - P0, P3 - P0)) < 1e-6f) return false;
        // inside a convex quad: same side of all four edges
        float s0 = Cross(P1 - P0, p - P0), s1 = Cross(P2 - P1, p - P1), s2 = Cross(P3 - P2, p - P2), s3 = Cross(P0 - P3, p - P3);
        // Testing for mixed signs rather than one fixed sign makes this work for mirrored quads
        // too, whose winding is reversed. A point exactly on an edge gives zero, which counts as
        // neither sign, so edges are inside.
        bool neg = s0 < 0 || s1 < 0 || s2 < 0 || s3 < 0, pos = s0 > 0 || s1 > 0 || s2 > 0 || s3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>
/// Turns the scene into an ordered list of drawing steps: each enabled camera by depth (clear, its 3D shapes,
/// then its world sprites and camera canvases by sorting order), then the overlay canvases by sorting order.
/// The window draws the list; hit testing walks it backwards, so what is on top is what gets hit.
/// </summary>
public sealed class RenderList
{
    private readonly List<DrawItem> _items = new(4096);
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Scratch list for one camera or for the overlays. Seq is the order of adding and breaks ties
    /// in Order, because List.Sort does not keep equal elements in place.
    /// </summary>
    private readonly List<(int Order, int Seq, object What)> _layer = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Canvas> _nested = new();
    private int _seq;

    public IReadOnlyList<DrawItem> Items => _items;
    public int Count => _items.Count;
    /// <summary>
    /// DrawItem is a struct, so the caller gets a copy and changing it leaves the list as it was.
    /// </summary>
    public DrawItem this[int i] => _items[i];

    /// <summary>
    /// Replaces the previous frame's items. The lists are cleared rather than recreated, so their
    /// capacity is reused from frame to frame.
    /// </summary>
    public void Build(Engine engine)
    {
        _screen = engine.Screen.Size;
        _items.Clear(); _cameras.Clear(); _canvases.Clear(); _sprites.Clear(); _meshes.Clear(); _emitters.Clear();
        Collect(engine);
        // Lower depth goes first, so a camera of higher depth paints over it.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        var main = engine.MainCamera;
        _main = main;
        foreach (var cam in _cameras)
        {
            if (cam.Clear == CameraClear.SolidColor) _items.Add(new DrawItem { Kind = DrawKind.Clear, Color = cam.BackgroundColor, Camera = cam });
            bool any3D = false;
            foreach (var m in _meshes)
            {
                if (!cam.Sees(m.GameObject)) continue;
                // The bracket opens at the first mesh this camera sees, so a camera without meshes
                // adds no 3D steps.
                if (!any3D) { _items.Add(new DrawItem { Kind = DrawKind.Begin3D, Camera = cam }); any3D = true; }
                _items.Add(new DrawItem { Kind = DrawKind.Mesh, Camera = cam, Owner = m, World = m.Transform.LocalToWorld, Shape = m.Shape, Mesh = m.Mesh, Color = m.Color, Sprite = m.Texture });
            }
            if (any3D) _items.Add(new DrawItem { Kind = DrawKind.End3D, Camera = cam });

            _layer.Clear(); _seq = 0;
            foreach (var s in _sprites) if (cam.Sees(s.GameObject)) _layer.Add((s.SortingOrder, _seq++, s));
            foreach (var e in _emitters) if (cam.Sees(e.GameObject)) _layer.Add((e.SortingOrder, _seq++, e));
            foreach (var c in _canvases)
            {
                var r = c.RootCanvas;
                // A canvas is drawn by its root's camera, or by the main camera when the root
                // names none. Nested canvases are in the list as well and follow their root's
                // mode, but sort by their own order.
                if (r.RenderMode != RenderMode.ScreenSpaceOverlay && (r.Camera ?? main) == cam) _layer.Add((c.SortingOrder, _seq++, c));
            }
            // Sprites, emitters and canvases share one ordering. With equal SortingOrder, sprites
            // come before emitters and emitters before canvases, and within a group the hierarchy
            // order holds, since _seq counts up across the three loops.
            _layer.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            foreach (var (_, _, what) in _layer)
            {
                if (what is SpriteRenderer sr) AddSprite(sr, cam);
                else if (what is ParticleEmitter pe) AddParticles(pe, cam);
                else DrawCanvas((Canvas)what, cam);
            }
        }
        // Overlays come after the last camera, so they lie on top of whatever the cameras drew,
        // however low their sorting order.
        _layer.Clear(); _seq = 0;
        foreach (var c in _canvases) if (DrawsAsOverlay(c.RootCanvas, main)) _layer.Add((c.SortingOrder, _seq++, c));
        _layer.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, what) in _layer) DrawCanvas((Canvas)what, null);
    }

    // A camera canvas without any camera to draw it is shown like an overlay.
    private static bool DrawsAsOverlay(Canvas root, Camera? main) =>
        root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.Camera is null && main is null);

    /// <summary>The topmost UI graphic under a screen point that takes the pointer, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        // Later items are painted over earlier ones, so the first match from the end is the
        // topmost. Sprites and particles have no Source and are passed over, as are graphics that
        // do not block.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Source is null || !it.BlocksPointer) continue;
            if (it.Contains(screen)) return it.Source;
        }
        return null;
    }

    private void Collect(Engine engine)
    {
        var roots = engine.RootList;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    /// <summary>
    /// Visits parents before children and siblings in order, which is the order that later settles
    /// ties in sorting. An inactive or destroyed object ends the walk for its whole subtree.
    /// </summary>
    private void Walk(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Camera cam: _cameras.Add(cam); break;
                // AddSprite reads the sprite's pivot without a null check and relies on this
                // filter.
                case SpriteRenderer sr when sr.Sprite is not null: _sprites.Add(sr); break;
                case MeshRenderer mr: _meshes.Add(mr); break;
                case ParticleEmitter pe when pe.ParticleCount > 0: _emitters.Add(pe); break;
                case Canvas cv when cv.IsLive: _canvases.Add(cv); break;
            }
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject);
    }

    private void AddSprite(SpriteRenderer sr, Camera cam)
    {
        var size = sr.WorldSize;
        var pivot = sr.Sprite!.Pivot;
        // The pivot is a share of the size and marks the local origin: with pivot 0.5 and width 2,
        // x runs from -1 to 1.
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var m = sr.Transform.LocalToWorld;
        Vector2 S(float x, float y) { var p = cam.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m)); return new Vector2(p.X, p.Y); }
        // Flipping swaps the texture edges and leaves the corners alone: FlipX gives u from 1 to
        // 0.
        var uv = new Vector4(sr.FlipX ? 1 : 0, sr.FlipY ? 1 : 0, sr.FlipX ? 0 : 1, sr.FlipY ? 0 : 1);
        _items.Add(new DrawItem { Kind = DrawKind.Quad, Owner = sr, Sprite = sr.Sprite, Color = sr.Color, P0 = S(x0, y0), P1 = S(x1, y0), P2 = S(x1, y1), P3 = S(x0, y1), Uv = uv, Camera = cam });
    }

    private void AddParticles(ParticleEmitter pe, Camera cam)
    {
        foreach (ref readonly var p in pe.Particles)
        {
            var (color, size) = pe.Look(p);
            var c = cam.WorldToScreen(p.Position);
            // Projecting a second point half a size along the camera's right axis gives the half
            // width in screen pixels, so the particle faces the camera and follows its zoom or
            // perspective.
            var edge = cam.WorldToScreen(p.Position + cam.Transform.Right * (size / 2));
            float half = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(edge.X, edge.Y));
            float cos = MathF.Cos(p.Rotation * MathUtil.Deg2Rad) * half, sin = MathF.Sin(p.Rotation * MathUtil.Deg2Rad) * half;
            var center = new Vector2(c.X, c.Y);
            // With y down, ey points up the picture. At rotation 0, ex is (half, 0) and ey is (0,
            // -half), so P0 = center - ex - ey is the bottom-left corner that DrawItem expects.
            var ex = new Vector2(cos, sin); var ey = new Vector2(sin, -cos);
            _items.Add(new DrawItem
            {
                Kind = DrawKind.Quad, Owner = pe, Sprite = pe.Sprite, Color = color, Camera = cam, Uv = new Vector4(0, 0, 1, 1),
                P0 = center - ex - ey, P1 = center + ex - ey, P2 = center + ex + ey, P3 = center - ex + ey,
            });
        }
    }

    // Canvas drawing ---------------------------------------------------------

    private Camera? _cam, _main;
    /// <summary>
    /// Taken from the engine's screen at each Build; ToScreen and the anchor shift both depend on
    /// it.
    /// </summary>
    private Vector2 _screen = VirtualScreen.Reference;
    private Canvas? _canvas;
    private Matrix4x4 _toWorld;
    /// <summary>
    /// Opacity of the object Node is visiting. Children overwrite it, so Node adds an object's own
    /// graphics before descending.
    /// </summary>
    private float _alphaScale;
    private bool _clipping;
    private bool _anchoring;
    private float _anchorShift;
    /// <summary>
    /// Screen-pixel limits of the current mask, meaningful only while _clipping is true.
    /// </summary>
    private Vector2 _clipMin, _clipMax;

    /// <summary>
    /// Sets the per-canvas state that Node and the methods below read, then draws the tree from the
    /// canvas's own object. The camera is null for overlays.
    /// </summary>
    private void DrawCanvas(Canvas canvas, Camera? cam)
    {
        _canvas = canvas;
        _cam = cam;
        _toWorld = canvas.Transform.LocalToWorld;
        var root = canvas.Transform;
        bool screenSpace = canvas.RootCanvas.RenderMode != RenderMode.WorldSpace;
        // A screen-space canvas is placed by the screen, not by its own transform; a nested canvas keeps its place.
        var start = screenSpace && canvas.IsRoot ? Matrix3x2.Identity : ToCanvasRoot(root, canvas);
        _nested.Clear();
        _clipping = false;
        // On a screen taller than the reference, edge-anchored elements move out by half the extra height.
        _anchoring = screenSpace && _screen.Y > VirtualScreen.Reference.Y;
        // Divided by the scale factor because the shift is applied in canvas units. On a 1080 ×
        // 2340 screen at scale 1 it is (2340 - 1920) / 2 = 210.
        _anchorShift = _anchoring ? (_screen.Y / canvas.RootCanvas.ScaleFactor - VirtualScreen.Reference.Y) / 2f : 0f;
        Node(root.GameObject, start, 1f, true, isCanvasRoot: true);
    }

    private Matrix3x2 ToCanvasRoot(Transform t, Canvas canvas)
    {
        var root = canvas.RootCanvas.Transform;
        var m = Matrix3x2.Identity;
        // Multiplies from the canvas upwards and stops before the root, whose own placement
        // ToScreen handles. For the root itself the loop does not run and the result is the
        // identity.
        for (var x = t; x is not null && x != root; x = x.Parent) m *= Local2D(x);
        return m;
    }

    private static Matrix3x2 Local2D(Transform t)
    {
        float rz = t.LocalEulerAngles.Z * MathUtil.Deg2Rad;
        // Vectors are rows here, so the leftmost matrix acts first: scale, then turn, then move.
        // Only the turn about Z is used.
        return Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y) * Matrix3x2.CreateRotation(rz)
               * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
    }

    private void Node(GameObject o, Matrix3x2 m, float alpha, bool blocks, bool isCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A separate pass before drawing, so a CanvasGroup affects the graphics beside it whatever
        // the order of components. alpha and blocks are this call's own copies: the change reaches
        // descendants but not siblings.
        foreach (var c in o.components)
        {
            if (!isCanvasRoot && c is Canvas { IsActiveAndEnabled: true }) return; // drawn on its own with its sorting order
            if (c is CanvasGroup { IsActiveAndEnabled: true } g) { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        }
        _alphaScale = alpha;
        foreach (var c in o.components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (g is Image img) AddImage(img, m, blocks);
            else if (g is Label lbl) AddLabel(lbl, m, blocks);
        }
        var children = o.Transform.ChildList;
        if (children.Count == 0) return;
        bool wasClipping = _clipping;
        var (oldMin, oldMax) = (_clipMin, _clipMax);
        // Comes after the object's own graphics, so a mask cuts its children but not its own
        // image. The saved clip is put back after the loop, so siblings are not cut by it.
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true }) PushClip(o.Transform, m);
        for (int i = 0; i < children.Count; i++)
        {
            var local = Local2D(children[i]);
            // The shift is appended after the child's own matrix, so its scale and turn do not
            // affect it. Canvas y points up, so the top edge gets a positive shift.
            if (_anchoring && children[i].GameObject.GetComponent<ScreenAnchor>() is { IsActiveAndEnabled: true } anchor)
                local *= Matrix3x2.CreateTranslation(0, anchor.Edge == ScreenEdge.Top ? _anchorShift : -_anchorShift);
            Node(children[i].GameObject, local * m, alpha, blocks, false);
        }
        _clipping = wasClipping;
        (_clipMin, _clipMax) = (oldMin, oldMax);
    }

    /// <summary>Narrows the clip to a mask's rectangle on screen (its bounding box when turned).</summary>
    private void PushClip(Transform t, Matrix3x2 m)
    {
        var size = t.Size;
        float x0 = -t.Pivot.X * size.X, y0 = -t.Pivot.Y * size.Y;
        var a = ToScreen(Vector2.Transform(new Vector2(x0, y0), m));
        var b = ToScreen(Vector2.Transform(new Vector2(x0 + size.X, y0 + size.Y), m));
        var c = ToScreen(Vector2.Transform(new Vector2(x0, y0 + size.Y), m));
        var d = ToScreen(Vector2.Transform(new Vector2(x0 + size.X, y0), m));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // Masks nest by intersection: an inner mask can narrow the outer one but not widen it.
        if (_clipping) { min = Vector2.Max(min, _clipMin); max = Vector2.Min(max, _clipMax); }
        _clipping = true;
        _clipMin = min;
        _clipMax = max;
    }

    /// <summary>Cuts a quad to the clip; false when nothing of it is left.</summary>
    private bool Clip(ref DrawItem it, bool isText)
    {
        if (!_clipping) return true;
        var min = Vector2.Min(Vector2.Min(it.P0, it.P1), Vector2.Min(it.P2, it.P3));
        var max = Vector2.Max(Vector2.Max(it.P0, it.P1), Vector2.Max(it.P2, it.P3));
        if (max.X <= _clipMin.X || min.X >= _clipMax.X || max.Y <= _clipMin.Y || min.Y >= _clipMax.Y) return false;
        if (min.X >= _clipMin.X && max.X <= _clipMax.X && min.Y >= _clipMin.Y && max.Y <= _clipMax.Y) return true;
        const float eps = 1e-3f;
        bool axisAligned = MathF.Abs(it.P0.Y - it.P1.Y) < eps && MathF.Abs(it.P0.X - it.P3.X) < eps;
        // Text and turned quads that straddle the clip are kept whole, because the cut below works
        // only on upright rectangles with texture coordinates.
        if (isText || !axisAligned) return true;
        // P0→P1 runs along u, P3→P0 along v (v0 at P3); either may run backwards on screen when mirrored.
        float xa = it.P0.X, xb = it.P1.X, yTop = it.P3.Y, yBottom = it.P0.Y;
        float ca = Math.Clamp(xa, _clipMin.X, _clipMax.X), cb = Math.Clamp(xb, _clipMin.X, _clipMax.X);
        float ct = Math.Clamp(yTop, _clipMin.Y, _clipMax.Y), cbm = Math.Clamp(yBottom, _clipMin.Y, _clipMax.Y);
        float u0 = it.Uv.X, v0 = it.Uv.Y, u1 = it.Uv.Z, v1 = it.Uv.W;
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        // The texture is cut in the same proportion as the quad, so the picture is not squeezed.
        // For x from 100 to 300 and a clip starting at 150, tx0 = 50 / 200 = 0.25 and u begins a
        // quarter in.
        float tx0 = (ca - xa) / (xb - xa), tx1 = (cb - xa) / (xb - xa);
        float ty0 = (ct - yTop) / (yBottom - yTop), ty1 = (cbm - yTop) / (yBottom - yTop);
        it.Uv = new Vector4(Lerp(u0, u1, tx0), Lerp(v0, v1, ty0), Lerp(u0, u1, tx1), Lerp(v0, v1, ty1));
        it.P0 = new Vector2(ca, cbm);
        it.P1 = new Vector2(cb, cbm);
        it.P2 = new Vector2(cb, ct);
        it.P3 = new Vector2(ca, ct);
        return true;
    }

    private Vector2 ToScreen(Vector2 canvasPoint)
    {
        var canvas = _canvas!;
        if (canvas.RootCanvas.RenderMode == RenderMode.WorldSpace)
        {
            var world = Vector3.Transform(new Vector3(canvasPoint, 0), canvas.RootCanvas.Transform.LocalToWorld);
            var cam = _cam ?? _main;
            if (cam is null) return canvasPoint;
            var s = cam.WorldToScreen(world);
            return new Vector2(s.X, s.Y);
        }
        float sf = canvas.RootCanvas.ScaleFactor;
        var half = _screen / 2f;
        // Canvas coordinates start at the screen's centre with y up, screen pixels at the top left
        // with y down. At 1080 × 1920 and scale 1, (100, 200) becomes (640, 760).
        return new Vector2(half.X + canvasPoint.X * sf, half.Y - canvasPoint.Y * sf);
    }

    private void Corners(Transform t, Matrix3x2 m, float x0, float y0, float x1, float y1, ref DrawItem it)
    {
        it.P0 = ToScreen(Vector2.Transform(new Vector2(x0, y0), m));
        it.P1 = ToScreen(Vector2.Transform(new Vector2(x1, y0), m));
        it.P2 = ToScreen(Vector2.Transform(new Vector2(x1, y1), m));
        it.P3 = ToScreen(Vector2.Transform(new Vector2(x0, y1), m));
    }

    private Color ColorOf(Graphic g)
    {
        var c = g.Color;
        // The tint comes from the first Selectable on the same object that targets this graphic.
        // Opacity from the groups is multiplied in afterwards, so Node must have set _alphaScale
        // before this call.
        foreach (var comp in g.GameObject.components)
            if (comp is Selectable sel && ReferenceEquals(sel.TargetGraphic, g)) { c *= sel.CurrentTint; break; }
        return c with { A = c.A * _alphaScale };
    }

    private void AddImage(Image img, Matrix3x2 m, bool blocks)
    {
        var t = img.Transform;
        var size = t.Size;
        float x0 = -t.Pivot.X * size.X, y0 = -t.Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        if (img.PreserveAspect && img.Sprite is { Width: > 0, Height: > 0 } sp && size.X > 0 && size.Y > 0)
        {
            // Shrinks the rectangle around its centre to the sprite's proportions. A square sprite
            // in a 200 × 100 box has sa = 1 and ra = 2, so the width becomes 100 and the height
            // stays.
            float sa = (float)sp.Width / sp.Height, ra = size.X / size.Y;
            if (sa > ra) { float h = size.X / sa; float cy = (y0 + y1) / 2; y0 = cy - h / 2; y1 = cy + h / 2; }
            else { float w = size.Y * sa; float cx = (x0 + x1) / 2; x0 = cx - w / 2; x1 = cx + w / 2; }
        }
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0f) { AddHitOnly(img, t, m, x0, y0, x1, y1, blocks); return; }
            if (img.FillMethod == FillMethod.Horizontal)
            {
                // Cuts rectangle and texture together, so the picture is uncovered rather than
                // stretched. A fill of 0.25 from origin 0 keeps the left quarter with u from 0 to
                // 0.25; the other origin keeps the right quarter, from 0.75 to 1.
                if (img.FillOrigin == 0) { x1 = x0 + (x1 - x0) * f; u1 = f; }
                else { x0 = x1 - (x1 - x0) * f; u0 = 1 - f; }
            }
            else
            {
                // Here y points up but v runs down from the top, so keeping the bottom part means
                // raising v0: a fill of 0.25 shows v from 0.75 to 1.
                if (img.FillOrigin == 0) { y1 = y0 + (y1 - y0) * f; v0 = 1 - f; }
                else { y0 = y1 - (y1 - y0) * f; v1 = f; }
            }
        }
        var it = new DrawItem { Kind = DrawKind.Quad, Sprite = img.Sprite, Color = ColorOf(img), Uv = new Vector4(u0, v0, u1, v1), Source = img, Owner = img, BlocksPointer = blocks && img.RaycastTarget, Camera = _cam };
        Corners(t, m, x0, y0, x1, y1, ref it);
        if (Clip(ref it, isText: false)) _items.Add(it);
    }

    private void AddHitOnly(Image img, Transform t, Matrix3x2 m, float x0, float y0, float x1, float y1, bool blocks)
    {
        // An empty fill draws nothing but still takes the pointer, like the full rectangle would.
        var it = new DrawItem { Kind = DrawKind.Quad, Color = Color.Clear, Source = img, BlocksPointer = blocks && img.RaycastTarget, Camera = _cam };
        Corners(t, m, x0, y0, x1, y1, ref it);
        if (Clip(ref it, isText: false)) _items.Add(it);
    }

    private void AddLabel(Label lbl, Matrix3x2 m, bool blocks)
    {
        var t = lbl.Transform;
        var size = t.Size;
        float x0 = -t.Pivot.X * size.X, y0 = -t.Pivot.Y * size.Y;
        var it = new DrawItem
        {
            Kind = DrawKind.Text, Text = lbl.Text, Color = ColorOf(lbl), Align = lbl.Alignment, Wrap = lbl.Wrap,
            AutoSize = lbl.AutoSize, MinFontSize = lbl.MinFontSize, Outline = lbl.OutlineColor, Source = lbl, Owner = lbl,
            BlocksPointer = blocks && lbl.RaycastTarget, Camera = _cam,
        };
        Corners(t, m, x0, y0, x0 + size.X, y0 + size.Y, ref it);
        // Needs the corners set just above. A box 50 units high drawn 75 pixels high gives 1.5, so
        // a font size of 40 becomes 60. A box without height keeps the label's size.
        float scale = size.Y > 0 ? it.Height / size.Y : 1f;
        it.FontSize = lbl.FontSize * scale;
        if (Clip(ref it, isText: true)) _items.Add(it);
    }
}
