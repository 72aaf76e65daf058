using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brakmar.Engine.Windowing;

/// <summary>
/// Draws the engine's draw list, letterboxed in the window, at the window's own resolution: the virtual screen
/// is scaled while drawing, into a target of the letterboxed size, so a small window fills few pixels. A frame whose
/// draw list is the same as the last one is not drawn again (the window keeps showing it). Textures are loaded on
/// first use from the sprite files; text uses a TrueType font when one is found.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameSystem, IDisposable
{
    private const float FontBaseSize = 72f;

    private readonly Engine _engine;
    private readonly RenderList _list = new();
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Brakmar.Engine.Mesh, Raylib_cs.Mesh> _meshes = new();
    private RenderTexture2D _target;
    private int _targetW, _targetH;
    private float _scale = 1f;
    private Vector2 _offset;
    private int _lastFps = -1;
    private double _lastWhole = double.NegativeInfinity, _lastShown = double.NegativeInfinity;
    private readonly FrameChanges _changes = new();
    /// <summary>The whole picture is drawn afresh at least this often (the rare equal digest of a changed item).</summary>
    private const double WholeAtLeastEvery = 1.0;
    /// <summary>An unchanged picture is shown again at least this often (a window the desktop uncovered).</summary>
    private const double ShowAtLeastEvery = 0.25;
    private Font _font;
    private bool _ownFont;
    private Shader _lit;
    private Material _material;
    private Raylib_cs.Mesh _sphere, _cube;
    private Texture2D _plain;
    private int _lightLoc;

    public RaylibRenderer(Engine engine)
    {
        _engine = engine;
        LoadFont();
        _lit = RL.LoadShaderFromMemory(LitVertex, LitFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_lit, "matNormal");
        _lightLoc = RL.GetShaderLocation(_lit, "lightDir");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit;
        _plain = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; // raylib's white pixel
        _sphere = RL.GenMeshSphere(0.5f, 24, 32);
        _cube = RL.GenMeshCube(1, 1, 1);
    }

    public bool ShowFps { get; set; }
    /// <summary>Draws every frame, changed or not (frame-rate measurement).</summary>
    public bool DrawEveryFrame { get; set; }
    /// <summary>Frames drawn whole, frames with only their changed regions drawn, frames shown again unchanged,
    /// and frames kept as they were (nothing drawn or shown).</summary>
    public long Whole { get; private set; }
    public long Partial { get; private set; }
    public long Shown { get; private set; }
    public long Kept { get; private set; }
    /// <summary>When set, the next presented frame is saved there as PNG (the window's pixels).</summary>
    public string? CaptureTo { get; set; }
    public bool Captured { get; private set; }
    /// <summary>When set, this frame is drawn and handed to it.</summary>
    public IFrameSink? Record { get; set; }
    public string FontDescription { get; private set; } = "";

    private void LoadFont()
    {
        var path = FontLocator.Find(_engine.Assets.Root);
        if (path is not null)
        {
            var cps = FontLocator.Codepoints;
            _font = RL.LoadFontEx(path, (int)FontBaseSize, cps, cps.Length);
            if (_font.GlyphCount > 0)
            {
                // The smaller sizes made on the processor, as for the sprites (see LoadTextures).
                var atlas = RL.LoadImageFromTexture(_font.Texture);
                RL.ImageMipmaps(&atlas);
                RL.UnloadTexture(_font.Texture);
                _font.Texture = RL.LoadTextureFromImage(atlas);
                RL.UnloadImage(atlas);
                RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownFont = true;
                FontDescription = path;
                return;
            }
        }
        _font = RL.GetFontDefault();
        FontDescription = "raylib built-in font";
        _engine.Log.Warning("No TrueType font found; using raylib's built-in font.");
    }

    public void Run(Engine engine)
    {
        DecodeSoon(engine);
        _list.Build(engine);
        LoadNewTextures();
        var screen = engine.Screen.Size;
        var window = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var (offset, scale) = engine.Screen.Letterbox(window);
        int w = Math.Max(1, (int)MathF.Round(screen.X * scale)), h = Math.Max(1, (int)MathF.Round(screen.Y * scale));
        double now = engine.Time.UnscaledNow;
        bool whole = DrawEveryFrame || CaptureTo is not null || Record is not null || w != _targetW || h != _targetH
            || now - _lastWhole >= WholeAtLeastEvery;
        _changes.Compare(_list, screen, whole);
        int fps = ShowFps ? FramesLastSecond(now) : 0;
        // The target keeps the picture, so an unchanged frame is only shown again now and then (a window the
        // desktop uncovered) or when the frame-rate figure on top of it changes.
        bool show = !_changes.Unchanged || fps != _lastFps || now - _lastShown >= ShowAtLeastEvery;
        if (!show)
        {
            // Nothing new to show: the window keeps the last picture; input still has to be read.
            RL.PollInputEvents();
            Kept++;
            return;
        }
        _lastFps = fps;
        _lastShown = now;
        if (_changes.Whole) { _lastWhole = now; Whole++; }
        else if (_changes.Regions.Count > 0) Partial++;
        else Shown++;

        if (w != _targetW || h != _targetH)
        {
            if (_targetW > 0) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(w, h);
            _targetW = w;
            _targetH = h;
        }
        _scale = scale;
        _offset = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
        if (_changes.Whole) DrawTarget(new Vector4(0, 0, screen.X, screen.Y), false);
        // Only the changed parts are drawn again: the rest of the target still holds the last frame.
        else foreach (var region in _changes.Regions) DrawTarget(region, true);

        RL.BeginDrawing();
        // The bars beside a letterboxed picture; the picture itself covers the rest.
        if (w < window.X || h < window.Y) RL.ClearBackground(Raylib_cs.Color.Black);
        // The target holds finished pixels: copied, not blended (its alpha is not the picture's coverage).
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), _offset, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (ShowFps)
        {
            var txt = $"{fps} FPS";
            RL.DrawRectangle(4, 4, 120, 30, new Raylib_cs.Color(0, 0, 0, 160));
            RL.DrawTextEx(_font, txt, new Vector2(10, 8), 22, 0, Raylib_cs.Color.Lime);
        }
        if (CaptureTo is { } file && !Captured)
        {
            Rlgl.DrawRenderBatchActive(); // draw what is queued before reading the pixels back
            var img = RL.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            Captured = RL.ExportImage(img, file);
            RL.UnloadImage(img);
            if (!Captured) _engine.Log.Error($"Screenshot not written to {file}.");
        }
        if (Record is { } sink)
        {
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen(); // RGBA, top row first
            sink.Add(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height);
            RL.UnloadImage(img);
        }
        RL.EndDrawing();
    }

    private int _fps, _fpsFrames;
    private double _fpsSince = double.NegativeInfinity;

    // Frames of the loop (drawn or not) counted over each second, so the figure changes once a second at most.
    private int FramesLastSecond(double now)
    {
        _fpsFrames++;
        if (now - _fpsSince < 1.0) return _fps;
        if (_fpsSince > double.NegativeInfinity) _fps = (int)Math.Round(_fpsFrames / (now - _fpsSince));
        _fpsSince = now;
        _fpsFrames = 0;
        return _fps;
    }

    /// <summary>Draws the list into the target within one region of the virtual screen.</summary>
    private void DrawTarget(Vector4 region, bool clip)
    {
        RL.BeginTextureMode(_target);
        if (clip)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(region.X * _scale) - 1), y0 = Math.Max(0, (int)MathF.Floor(region.Y * _scale) - 1);
            int x1 = Math.Min(_targetW, (int)MathF.Ceiling(region.Z * _scale) + 1), y1 = Math.Min(_targetH, (int)MathF.Ceiling(region.W * _scale) + 1);
            RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode2D(Flat);
        DrawList(clip ? region : null);
        RL.EndMode2D();
        if (clip) RL.EndScissorMode();
        RL.EndTextureMode();
    }

    /// <summary>The virtual screen's pixels to the target's: a plain scale.</summary>
    private Camera2D Flat => new(Vector2.Zero, Vector2.Zero, 0f, _scale);

    private static Raylib_cs.Color C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private void DrawList(Vector4? region)
    {
        var screen = _engine.Screen.Size;
        for (int i = 0; i < _list.Count; i++)
        {
            var it = _list[i];
            // Within a region, items wholly outside it need not be sent at all.
            if (region is { } r && it.Kind is DrawKind.Quad or DrawKind.Text && !Overlaps(FrameChanges.Bounds(in it, screen), r)) continue;
            switch (it.Kind)
            {
                case DrawKind.Clear: RL.ClearBackground(C(it.Color)); break;
                case DrawKind.Quad: DrawQuad(in it); break;
                case DrawKind.Text: DrawText(in it); break;
                case DrawKind.Begin3D: Begin3D(it.Camera!); break;
                case DrawKind.Mesh: DrawMesh(in it); break;
                case DrawKind.End3D: End3D(); break;
            }
        }
    }

    private static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private Texture2D? TextureOf(Sprite s)
    {
        if (s.Path is null) return null;
        if (_textures.TryGetValue(s.Path, out var t)) return t;
        LoadTextures([s]);
        return _textures[s.Path];
    }

    private readonly List<Sprite> _missing = new();
    private readonly HashSet<string> _missingPaths = new(StringComparer.Ordinal);

    /// <summary>Loads the textures this frame's list needs and has not loaded yet, all together.</summary>
    private void LoadNewTextures()
    {
        _missing.Clear();
        _missingPaths.Clear();
        for (int i = 0; i < _list.Count; i++)
            if (_list[i].Sprite is { Path: { } path } sprite && !_textures.ContainsKey(path) && _missingPaths.Add(path))
                _missing.Add(sprite);
        if (_missing.Count > 0) LoadTextures(_missing);
    }

    /// <summary>
    /// Decodes the pictures and makes their smaller sizes on the processor's cores side by side, then hands them to
    /// the graphics driver. Making the smaller sizes here rather than in the driver matters with a software
    /// renderer, which would first compile a program for each new kind of picture (about a tenth of a second each).
    /// </summary>
    private void LoadTextures(IReadOnlyList<Sprite> sprites)
    {
        var images = new Raylib_cs.Image[sprites.Count];
        Parallel.For(0, sprites.Count, i =>
        {
            string path = sprites[i].Path!;
            images[i] = _decoding.TryGetValue(path, out var early) ? early.GetAwaiter().GetResult() : Decode(path);
        });
        foreach (var s in sprites) _decoding.Remove(s.Path!);
        for (int i = 0; i < sprites.Count; i++)
        {
            Texture2D? tex = null;
            if (images[i].Width > 0)
            {
                var loaded = RL.LoadTextureFromImage(images[i]);
                if (loaded.Id != 0)
                {
                    RL.SetTextureFilter(loaded, TextureFilter.Bilinear);
                    tex = loaded;
                }
            }
            if (images[i].Data != null) RL.UnloadImage(images[i]);
            if (tex is null) _engine.Log.Warning($"Texture for sprite '{sprites[i].Name}' did not load.");
            _textures[sprites[i].Path!] = tex;
        }
    }

    private static Raylib_cs.Image Decode(string path)
    {
        if (!File.Exists(path)) return default;
        var img = RL.LoadImage(path);
        if (img.Width > 0) RL.ImageMipmaps(&img);
        return img;
    }

    private readonly Dictionary<string, Task<Raylib_cs.Image>> _decoding = new(StringComparer.Ordinal);
    private readonly List<Sprite> _soon = new();

    /// <summary>Starts decoding, on other threads, the pictures the game said it will show soon; the frame that
    /// first draws one then only hands it to the driver.</summary>
    private void DecodeSoon(Engine engine)
    {
        _soon.Clear();
        engine.Assets.TakePrefetched(_soon);
        foreach (var s in _soon)
            if (!_textures.ContainsKey(s.Path!) && !_decoding.ContainsKey(s.Path!))
            {
                string path = s.Path!;
                _decoding[path] = Task.Run(() => Decode(path));
            }
    }

    private void DrawQuad(in DrawItem it)
    {
        if (it.Color.A <= 0f) return;
        float w = it.Width, h = it.Height;
        if (w < 0.01f || h < 0.01f) return;
        var center = it.Center;
        var dest = new Rectangle(center.X, center.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        float rot = it.Rotation;
        var color = C(it.Color);
        var tex = it.Sprite is null ? null : TextureOf(it.Sprite);
        if (tex is { } t)
        {
            float u0 = it.Uv.X, v0 = it.Uv.Y, u1 = it.Uv.Z, v1 = it.Uv.W;
            var src = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            if (it.Mirrored) src.Width = -src.Width;
            RL.DrawTexturePro(t, src, dest, origin, rot, color);
        }
        else RL.DrawRectanglePro(dest, origin, rot, color);
    }

    private readonly Dictionary<(string Text, float Size), float> _widths = new();
    private readonly Dictionary<(string Text, int Width, float Size, bool Wrap), List<string>> _layouts = new();

    // Measuring goes through native code with a string copy; labels rarely change, so remember the answers.
    private float Measure(string s, float size)
    {
        if (_widths.TryGetValue((s, size), out var w)) return w;
        if (_widths.Count > 20_000) _widths.Clear();
        w = RL.MeasureTextEx(_font, s, size, 0).X;
        _widths[(s, size)] = w;
        return w;
    }

    private List<string> Layout(string text, float width, float size, bool wrap)
    {
        var key = (text, (int)width, size, wrap);
        if (_layouts.TryGetValue(key, out var lines)) return lines;
        if (_layouts.Count > 4_000) _layouts.Clear();
        lines = TextLayout.Lines(text, width, wrap, s => Measure(s, size));
        _layouts[key] = lines;
        return lines;
    }

    private void DrawText(in DrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text) || it.Color.A <= 0f) return;
        float w = it.Width, h = it.Height;
        float size = MathF.Max(1f, it.FontSize);
        if (it.AutoSize) size = TextLayout.FitSize(it.Text, w, h, size, MathF.Max(1f, it.MinFontSize * (size / MathF.Max(1f, it.FontSize))), it.Wrap, Measure);
        size = MathF.Round(size * 4f) / 4f; // sizes a hair apart share their layout
        var lines = Layout(it.Text, w, size, it.Wrap);
        float lineH = size * 1.15f, blockH = lines.Count * lineH;
        var center = it.Center;
        float rot = it.Rotation;
        int col = (int)it.Align % 3, row = (int)it.Align / 3;
        // line positions relative to the box centre, then turned with the box
        float y = row switch { 0 => -h / 2, 1 => -blockH / 2, _ => h / 2 - blockH };
        var color = C(it.Color);
        foreach (var line in lines)
        {
            float lw = Measure(line, size);
            float x = col switch { 0 => -w / 2, 1 => -lw / 2, _ => w / 2 - lw };
            var rel = new Vector2(x, y + (lineH - size) / 2);
            if (MathF.Abs(rot) < 0.01f)
            {
                var pos = new Vector2(MathF.Round(center.X + rel.X), MathF.Round(center.Y + rel.Y));
                if (it.Outline is { } oc) Outline(line, pos, Vector2.Zero, 0, size, oc, it.Color.A);
                RL.DrawTextEx(_font, line, pos, size, 0, color);
            }
            else
            {
                if (it.Outline is { } oc) Outline(line, center, -rel, rot, size, oc, it.Color.A);
                RL.DrawTextPro(_font, line, center, -rel, rot, size, 0, color);
            }
            y += lineH;
        }
    }

    private void Outline(string line, Vector2 pos, Vector2 origin, float rot, float size, Color outline, float alpha)
    {
        var o = C(outline with { A = outline.A * alpha });
        float d = MathF.Max(1f, size / 20f);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            if (rot == 0) RL.DrawTextEx(_font, line, pos + off, size, 0, o);
            else RL.DrawTextPro(_font, line, pos + off, origin, rot, size, 0, o);
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private void Begin3D(Brakmar.Engine.Camera cam)
    {
        RL.EndMode2D();
        // The engine's world is left-handed (+Z forward, +X right); raylib's is right-handed, so X is mirrored.
        var pos = cam.Transform.Position;
        var cam3 = new Camera3D(Mirror(pos), Mirror(pos + cam.Transform.Forward), Mirror(cam.Transform.Up),
            cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        RL.BeginMode3D(cam3);
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1, 1, 1);
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        RL.SetShaderValue(_lit, _lightLoc, light, ShaderUniformDataType.Vec3);
    }

    private void End3D()
    {
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.BeginMode2D(Flat);
    }

    private void DrawMesh(in DrawItem it)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = C(it.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.Sprite is { } s && TextureOf(s) is { } t ? t : _plain;
        var m = Matrix4x4.Transpose(it.World);
        switch (it.Shape)
        {
            case MeshShape.Sphere: RL.DrawMesh(_sphere, _material, m); break;
            case MeshShape.Box: RL.DrawMesh(_cube, _material, m); break;
            case MeshShape.Mesh when it.Mesh is not null: RL.DrawMesh(Upload(it.Mesh), _material, m); break;
        }
    }

    private Raylib_cs.Mesh Upload(Brakmar.Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m)) return m;
        // flat-shaded: three vertices per triangle, each with its face normal
        int tris = mesh.Indices.Length / 3;
        m = new Raylib_cs.Mesh { VertexCount = tris * 3, TriangleCount = tris };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(tris * 9 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(tris * 9 * sizeof(float)));
        for (int t = 0; t < tris; t++)
        {
            var a = mesh.Vertices[mesh.Indices[3 * t]]; var b = mesh.Vertices[mesh.Indices[3 * t + 1]]; var c = mesh.Vertices[mesh.Indices[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            Span<Vector3> vs = [a, b, c];
            for (int k = 0; k < 3; k++)
            {
                int o = (t * 3 + k) * 3;
                m.Vertices[o] = vs[k].X; m.Vertices[o + 1] = vs[k].Y; m.Vertices[o + 2] = vs[k].Z;
                m.Normals[o] = n.X; m.Normals[o + 1] = n.Y; m.Normals[o + 2] = n.Z;
            }
        }
        RL.UploadMesh(ref m, false);
        _meshes[mesh] = m;
        return m;
    }

    public void Dispose()
    {
        // Pictures decoded ahead that no frame drew.
        foreach (var task in _decoding.Values)
            if (task.GetAwaiter().GetResult() is { Data: not null } img) RL.UnloadImage(img);
        _decoding.Clear();
        foreach (var t in _textures.Values) if (t is { } tex) RL.UnloadTexture(tex);
        _textures.Clear();
        if (_ownFont) RL.UnloadFont(_font);
        if (_targetW > 0) RL.UnloadRenderTexture(_target);
    }

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(albedo.rgb * (0.35 + 0.65 * diffuse), albedo.a);
        }
        """;
}
