using System.Numerics;

namespace Corvane.Engine;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 0f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance to a plane along the ray; false when parallel or behind the origin.</summary>
    public bool Intersect(Plane plane, out float distance)
    {
        float denom = Vector3.Dot(plane.Normal, direction);
        distance = 0f;
        if (MathF.Abs(denom) < 1e-8f) return false;
        distance = -(Vector3.Dot(plane.Normal, origin) + plane.D) / denom;
        return distance >= 0f;
    }

    /// <summary>Hits the horizontal plane at height <paramref name="z"/> (the map plane is z = 0).</summary>
    public bool IntersectGround(float z, out Vector3 point)
    {
        point = default;
        if (!Intersect(new Plane(0f, 0f, 1f, -z), out float d)) return false;
        point = GetPoint(d);
        point.Z = z; // exact height, no rounding drift
        return true;
    }

    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>
/// A view onto the scene. Looks along its transform's +z (towards the map from above, since more negative z is
/// higher), with the transform's +y as screen up and +x as screen right. Screen points are pixels with the origin
/// at the bottom-left and use <see cref="Screen"/>'s size, so the maths works without a window.
/// </summary>
public sealed class Camera : Component
{
    static readonly WorldLocal<List<Camera>> cameras = new(static () => new());
    static List<Camera> all => cameras.Value;

    public bool orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Cameras with a higher depth draw later (on top).</summary>
    public float depth { get; set; }

    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            all.RemoveAll(static c => c.destroyed);
            foreach (var c in all)
            {
                // Capture cameras render only on request.
                if (!c.isActiveAndEnabled || c.renderOnDemand) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Drawn only by <see cref="RenderTo(Texture2D)"/>, never to the screen (capture rigs).</summary>
    public bool renderOnDemand { get; set; }

    /// <summary>Renders this camera into a texture's pixels now (the texture's size, its aspect); false headless.</summary>
    public bool RenderTo(Texture2D target)
    {
        var px = RenderHost.cameraRenderer?.Invoke(this, target.width, target.height);
        if (px == null || px.Length != target.width * target.height * 4) return false;
        var dst = target.PixelsForWriting;
        for (int i = 0; i < dst.Length; i++) dst[i] = new Color32(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
        target.Apply();
        return true;
    }

    /// <summary>Renders this camera into a UI texture (top row first); false headless.</summary>
    public bool RenderTo(UI.UITexture target)
    {
        var px = RenderHost.cameraRenderer?.Invoke(this, target.width, target.height);
        if (px == null || px.Length != target.pixels.Length) return false;
        int row = target.width * 4;
        for (int y = 0; y < target.height; y++)
            Array.Copy(px, (target.height - 1 - y) * row, target.pixels, y * row, row);
        target.Apply();
        return true;
    }

    public static IReadOnlyList<Camera> allCameras => all.Where(static c => c.isActiveAndEnabled).OrderBy(static c => c.depth).ToList();

    protected internal override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    Vector3 Right => transform.right;
    Vector3 Up => transform.up;
    Vector3 Forward => transform.forward;

    float HalfHeightAt(float viewDepth) => orthographic ? orthographicSize : viewDepth * MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);

    /// <summary>World point → screen pixels (x, y from the bottom-left) and z = distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = world - transform.position;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up), z = Vector3.Dot(d, Forward);
        float hh = HalfHeightAt(orthographic ? 1f : z);
        if (hh == 0f) hh = 1e-6f;
        float nx = x / (hh * aspect), ny = y / hh;
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (ny + 1f) * 0.5f * pixelHeight, z);
    }

    /// <summary>Screen pixels plus z = distance along the view direction → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / pixelWidth * 2f - 1f, ny = screen.Y / pixelHeight * 2f - 1f;
        float hh = HalfHeightAt(orthographic ? 1f : screen.Z);
        return transform.position + Forward * screen.Z + Right * (nx * hh * aspect) + Up * (ny * hh);
    }

    /// <summary>The ray through a screen pixel (bottom-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPx)
    {
        var near = ScreenToWorldPoint(new Vector3(screenPx, nearClipPlane));
        if (orthographic) return new Ray(near, Forward);
        var far = ScreenToWorldPoint(new Vector3(screenPx, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screenPx) => ScreenPointToRay(new Vector2(screenPx.X, screenPx.Y));

    /// <summary>Where the ray through a screen pixel meets the ground plane at height <paramref name="z"/>.</summary>
    public bool ScreenPointToGround(Vector2 screenPx, out Vector3 point, float z = 0f)
        => ScreenPointToRay(screenPx).IntersectGround(z, out point);

    /// <summary>Turns the camera to look at a world point, with <paramref name="up"/> as the screen's rough up.</summary>
    public void LookAt(Vector3 target, Vector3 up) => transform.rotation = LookRotation(target - transform.position, up);

    /// <summary>The rotation whose +z is <paramref name="forward"/> and whose +y leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
