using System.Numerics;

namespace Brakmar.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the world. The table camera is orthographic with a half-height of 9.6 world units (100 canvas units
/// per world unit on a 1920-high screen); the ball scene uses a perspective camera. The camera looks along its +Z.
/// Enabled cameras draw in order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units (orthographic) on the 1920-high reference screen; a taller
    /// virtual screen shows more of the world at the same scale.</summary>
    public float OrthographicSize { get; set; } = 9.6f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Layers (bit per <see cref="GameObject.Layer"/>) whose world sprites, shapes and particles this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Sees(GameObject obj) => (CullingMask & (1 << (obj.Layer & 31))) != 0;

    protected internal override void OnEnable() => Engine.cameras.Add(this);
    protected internal override void OnDisable() => Engine.cameras.Remove(this);

    /// <summary>Width over height of the current engine's virtual screen.</summary>
    public static float Aspect => AspectOf(Engine.RequireCurrent().Screen.Size);

    static float AspectOf(Vector2 s) => s.X / s.Y;

    /// <summary>The half-height actually shown: <see cref="OrthographicSize"/> scaled with the virtual screen's height.</summary>
    public float ViewHalfHeight => OrthographicSize * Engine.Screen.Size.Y / VirtualScreen.Reference.Y;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => Engine.RequireCurrent().MainCamera;

    public Matrix4x4 View
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var v) ? v : Matrix4x4.Identity;
        }
    }

    /// <summary>World point to virtual-screen pixels (y down); Z of the result is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, View);
        var s = Engine.Screen.Size;
        float aspect = AspectOf(s);
        float nx, ny;
        if (Orthographic)
        {
            float h = ViewHalfHeight;
            nx = v.X / (h * aspect);
            ny = v.Y / h;
        }
        else
        {
            float f = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            float z = MathF.Max(v.Z, 1e-4f);
            nx = v.X / (z * f * aspect);
            ny = v.Y / (z * f);
        }
        return new Vector3((nx + 1f) / 2f * s.X, (1f - ny) / 2f * s.Y, v.Z);
    }

    /// <summary>Virtual-screen point to the world point at <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float distance = 0f)
    {
        var s = Engine.Screen.Size;
        float aspect = AspectOf(s);
        float nx = screen.X / s.X * 2f - 1f, ny = 1f - screen.Y / s.Y * 2f;
        Vector3 local;
        if (Orthographic)
        {
            float h = ViewHalfHeight;
            local = new Vector3(nx * h * aspect, ny * h, distance);
        }
        else
        {
            float f = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            local = new Vector3(nx * distance * f * aspect, ny * distance * f, distance);
        }
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>Ray from the camera through a screen point (origin, unit direction).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic) return (ScreenToWorld(screen, 0f), Transform.Forward);
        var far = ScreenToWorld(screen, 1f);
        return (Transform.Position, Vector3.Normalize(far - Transform.Position));
    }
}

/// <summary>A sprite drawn in the world (pixels per unit from the sprite), ordered by <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 WorldSize => Sprite is null ? Vector2.Zero : Sprite.Size / Sprite.PixelsPerUnit;
}

public enum MeshShape { Sphere, Box, Mesh }

/// <summary>A simple lit 3D shape: a sphere (radius 0.5 at scale 1), a unit box or a triangle mesh.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Color Color { get; set; } = Color.White;
    public Mesh? Mesh { get; set; }
    /// <summary>A picture over the faces, multiplied by <see cref="Color"/>: each face of a box shows all of it.</summary>
    public Sprite? Texture { get; set; }
}

/// <summary>Triangles in local space.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triples.");
        foreach (var i in indices) if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is out of range.");
        Vertices = vertices; Indices = indices;
    }
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public object? RendererData { get; set; }

    /// <summary>A flat rectangle in the XZ plane, centred on the origin.</summary>
    public static Mesh Quad(float width, float depth)
    {
        float w = width / 2, d = depth / 2;
        return new Mesh([new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)], [0, 2, 1, 0, 3, 2]);
    }
}
