using System.Numerics;

namespace Engine.Scene3D;

/// <summary>
/// Draws the 3D scene as its object sees it: looking along its own +Z with +Y up, in
/// perspective with a vertical field of view, the mesh views on the layers of its mask, onto
/// the screen or into a target render texture. Faces are lit by <see cref="SceneLight"/> from the camera's side, turned-away
/// faces are skipped and the rest are painted far to near, with a depth test unless the target
/// texture has no depth buffer.
/// </summary>
public sealed class SceneCamera : Component, IDrawPassParticipant
{
    private readonly List<(float Depth, int First, int Count, Color Color)> _faces = new();
    private readonly List<Vector3> _corners = new();
    private readonly List<Vector3> _sortedCorners = new();
    private readonly List<Color> _sortedColors = new();
    private float _fieldOfView = 60;
    private bool _warnedSurface;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value < 1 || value > 179)
            {
                EngineLog.Error($"Field of view {value} is outside 1-179 degrees; clamped");
                value = float.IsFinite(value) ? Math.Clamp(value, 1, 179) : 60;
            }

            _fieldOfView = value;
        }
    }

    /// <summary>Nearest distance drawn.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>What happens to the picture before drawing.</summary>
    public ClearMode ClearMode { get; set; } = ClearMode.SolidColor;

    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Colour the picture is cleared to.</summary>
    public Color Background { get; set; } = new(49, 77, 121, 0);

    /// <summary>Render texture drawn into instead of the screen; null draws on the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras with a lower depth draw first.</summary>
    public int Depth { get; set; }

    /// <summary>Marks the camera that pointer rays go through.</summary>
    public bool IsMain { get; set; }

    /// <inheritdoc />
    public int DrawOrder => -200_000 + Depth;

    /// <summary>The main camera: the first enabled one marked main, else the first that draws on the screen; null when none.</summary>
    public static SceneCamera? Main
    {
        get
        {
            var cams = SceneViews.For(EngineHost.Require().World).Cameras;
            SceneCamera? screen = null;
            foreach (var c in cams)
            {
                if (c.IsMain)
                {
                    return c;
                }

                screen ??= c.TargetTexture == null ? c : null;
            }

            return screen;
        }
    }

    /// <summary>Size in pixels of the picture this camera draws.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture != null)
            {
                return new Vector2(TargetTexture.Width, TargetTexture.Height);
            }

            return EngineHost.Require().World.ScreenSize;
        }
    }

    /// <summary>The world ray from the camera through a pixel of its picture (top-left origin): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) PixelRay(Vector2 pixel)
    {
        var size = PixelSize;
        var f = 1 / MathF.Tan(_fieldOfView * MathF.PI / 360);
        var aspect = size.X / MathF.Max(1, size.Y);
        var local = new Vector3(((pixel.X / size.X * 2) - 1) * aspect / f, (1 - (pixel.Y / size.Y * 2)) / f, 1);
        var world = Placement.WorldMatrix(SceneObject);
        var d = Vector3.TransformNormal(local, world);
        return (world.Translation, d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitZ);
    }

    /// <summary>Where a world point lands in the camera's picture, in pixels, and its distance ahead; null when behind the camera.</summary>
    public Vector3? WorldToPixel(Vector3 point)
    {
        if (!Matrix4x4.Invert(Placement.WorldMatrix(SceneObject), out var view))
        {
            return null;
        }

        var size = PixelSize;
        var p = Vector3.Transform(point, view);
        if (p.Z <= 1e-6f)
        {
            return null;
        }

        var s = Project(p, 1 / MathF.Tan(_fieldOfView * MathF.PI / 360), size.X, size.Y);
        return new Vector3(s, p.Z);
    }

    /// <inheritdoc />
    public void Draw(IDrawSurface surface)
    {
        var target = TargetTexture;
        var clears = ClearMode is ClearMode.Sky or ClearMode.SolidColor;
        if (target != null)
        {
            if (target.IsReleased)
            {
                return;
            }

            target.ClearColor = Background;
            target.ClearsBeforeRender = clears;
            target.Render(s => DrawScene(s, target.DepthBits > 0));
            return;
        }

        if (clears)
        {
            surface.FillRect(new Rect(0, 0, surface.Width, surface.Height), Background);
        }

        DrawScene(surface, true);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => SceneViews.For(SceneObject.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => SceneViews.For(SceneObject.World).Remove(this);

    private static Vector2 Project(Vector3 p, float f, float w, float h)
    {
        var aspect = w / MathF.Max(1, h);
        return new Vector2(((p.X * f / aspect / p.Z) * 0.5f + 0.5f) * w, (0.5f - ((p.Y * f / p.Z) * 0.5f)) * h);
    }

    // Screen position and a depth of 1 - near / z: 0 at the near plane, towards 1 far away, and
    // straight-line in screen space, so it can be interpolated across a triangle.
    private static Vector3 Corner(Vector3 p, float f, float w, float h, float near) =>
        new(Project(p, f, w, h), 1 - (near / p.Z));

    private void DrawScene(IDrawSurface surface, bool depthTest)
    {
        if (surface is not ITriangleSurface triangles)
        {
            if (!_warnedSurface)
            {
                _warnedSurface = true;
                EngineLog.Error($"Camera '{SceneObject.Path}': this surface cannot draw triangles; the 3D scene is not drawn");
            }

            return;
        }

        if (!Matrix4x4.Invert(Placement.WorldMatrix(SceneObject), out var view))
        {
            return;
        }

        var w = surface.Width;
        var h = surface.Height;
        var f = 1 / MathF.Tan(_fieldOfView * MathF.PI / 360);
        var near = float.IsFinite(NearClip) && NearClip > 1e-4f ? NearClip : 0.01f;
        var far = float.IsFinite(FarClip) && FarClip > near ? FarClip : near * 1000;
        _faces.Clear();
        _corners.Clear();
        Span<Vector3> poly = stackalloc Vector3[4];
        foreach (var v in SceneViews.For(SceneObject.World).Views)
        {
            var mesh = v.Mesh;
            if (mesh == null || ((1 << v.SceneObject.Layer) & CullingMask) == 0)
            {
                continue;
            }

            var toCamera = Placement.WorldMatrix(v.SceneObject) * view;
            var pos = mesh.Positions;
            var idx = mesh.Indices;
            for (var i = 0; i < idx.Length; i += 3)
            {
                var c0 = Vector3.Transform(pos[idx[i]], toCamera);
                var c1 = Vector3.Transform(pos[idx[i + 1]], toCamera);
                var c2 = Vector3.Transform(pos[idx[i + 2]], toCamera);
                if ((c0.Z < near && c1.Z < near && c2.Z < near) || (c0.Z > far && c1.Z > far && c2.Z > far))
                {
                    continue;
                }

                // Faces whose outside looks away from the camera are hidden behind their front.
                var faceCam = Vector3.Cross(c1 - c0, c2 - c0);
                if (Vector3.Dot(faceCam, c0) >= 0)
                {
                    continue;
                }

                var color = v.Lit && faceCam.LengthSquared() > 0 ? SceneLight.Shade(v.Color, Vector3.Normalize(faceCam)) : v.Color;
                var count = ClipNear(c0, c1, c2, near, poly);
                if (count < 3)
                {
                    continue;
                }

                var first = _corners.Count;
                var depth = 0f;
                for (var k = 0; k < count; k++)
                {
                    depth += poly[k].Z;
                }

                for (var k = 1; k + 1 < count; k++)
                {
                    _corners.Add(Corner(poly[0], f, w, h, near));
                    _corners.Add(Corner(poly[k], f, w, h, near));
                    _corners.Add(Corner(poly[k + 1], f, w, h, near));
                }

                _faces.Add((depth / count, first, (count - 2) * 3, color));
            }
        }

        if (depthTest && ClearMode != ClearMode.Nothing)
        {
            triangles.ClearDepth();
        }

        if (_faces.Count == 0)
        {
            return;
        }

        // Far to near even with the depth test, so see-through colours blend over what is behind.
        _faces.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        _sortedCorners.Clear();
        _sortedColors.Clear();
        foreach (var face in _faces)
        {
            for (var k = 0; k < face.Count; k++)
            {
                _sortedCorners.Add(_corners[face.First + k]);
            }

            for (var k = 0; k < face.Count / 3; k++)
            {
                _sortedColors.Add(face.Color);
            }
        }

        triangles.FillTriangles(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sortedCorners),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sortedColors),
            depthTest);
    }

    // Cuts a triangle at the near plane; 3 or 4 corners remain (0 when all are in front of it).
    private static int ClipNear(Vector3 a, Vector3 b, Vector3 c, float near, Span<Vector3> output)
    {
        if (a.Z >= near && b.Z >= near && c.Z >= near)
        {
            output[0] = a;
            output[1] = b;
            output[2] = c;
            return 3;
        }

        Span<Vector3> input = [a, b, c];
        var count = 0;
        for (var i = 0; i < 3; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % 3];
            var pIn = p.Z >= near;
            var qIn = q.Z >= near;
            if (pIn)
            {
                output[count++] = p;
            }

            if (pIn != qIn && count < 4)
            {
                var t = (near - p.Z) / (q.Z - p.Z);
                output[count++] = p + ((q - p) * t);
            }
        }

        return count;
    }
}
