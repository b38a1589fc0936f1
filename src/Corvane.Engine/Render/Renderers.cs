using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine;

/// <summary>Something whose colour a tween or effect can drive.</summary>
public interface ITintable
{
    Color color { get; set; }
}

/// <summary>Surface look: colour, optional texture, and named shader values for effects.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Vector4> vectors = new();

    public string name { get; set; } = "";
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    /// <summary>Shift and repeat of the main texture's coordinates (u along a line, v across).</summary>
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Unlit materials ignore the scene light (labels, effects, the ground picture).</summary>
    public bool unlit { get; set; }
    /// <summary>Which of the host's shaders draws it ("" the plain lit one).</summary>
    public string shader { get; set; } = "";

    public Material() { }
    public Material(Material other)
    {
        name = other.name; color = other.color; mainTexture = other.mainTexture; unlit = other.unlit; shader = other.shader;
        mainTextureOffset = other.mainTextureOffset; mainTextureScale = other.mainTextureScale;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
    }

    public void SetFloat(string prop, float v) => floats[prop] = v;
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var v) ? v : 0f;
    public bool HasProperty(string prop) => floats.ContainsKey(prop) || colors.ContainsKey(prop) || vectors.ContainsKey(prop);
    public void SetVector(string prop, Vector4 v) => vectors[prop] = v;
    public Vector4 GetVector(string prop) => vectors.TryGetValue(prop, out var v) ? v
        : colors.TryGetValue(prop, out var c) ? new Vector4(c.r, c.g, c.b, c.a) : Vector4.Zero;
    /// <summary>Colours may be set as vectors and read back as colours, as shader values are one kind.</summary>
    public Color GetColorOrVector(string prop) => vectors.TryGetValue(prop, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : GetColor(prop);
    public void SetColor(string prop, Color c) { if (prop == "_Color") color = c; else colors[prop] = c; }
    public Color GetColor(string prop) => prop == "_Color" ? color : colors.TryGetValue(prop, out var c) ? c : Color.black;
}

/// <summary>Base of everything the host draws in the 3D scene.</summary>
public abstract class Renderer : Component, ITintable
{
    Material? material_;

    /// <summary>The material shared between renderers; reading <see cref="material"/> makes a private copy.</summary>
    public Material sharedMaterial { get; set; } = new();

    public Material material
    {
        get
        {
            if (material_ == null) { material_ = new Material(sharedMaterial); sharedMaterial = material_; }
            return material_;
        }
        set { material_ = value; sharedMaterial = value; }
    }

    public Color color { get => sharedMaterial.color; set => material.color = value; }
    /// <summary>Materials drawn over the first one, in order (effect passes).</summary>
    public List<Material> extraMaterials { get; } = new();
    /// <summary>Draw order among transparent and flat things (higher later).</summary>
    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public bool isVisible => isActiveAndEnabled;
}

/// <summary>Draws a primitive shape or a generated <see cref="Mesh"/> with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? mesh_;
    public PrimitiveType primitive { get; set; } = PrimitiveType.Cube;
    /// <summary>A generated mesh; when null the primitive shape is drawn.</summary>
    public Mesh? mesh { get => mesh_; set => mesh_ = value; }
    public Mesh sharedMesh => mesh_ ?? Mesh.Primitive(primitive);
}

/// <summary>Draws a sprite as a flat picture in the map plane (facing up, towards -z).</summary>
public sealed class SpriteRenderer : Component, ITintable
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    /// <summary>Turns the picture to face the camera instead of lying flat.</summary>
    public bool billboard { get; set; }
}

/// <summary>A polyline of world points drawn with a width that runs from start to end.</summary>
public sealed class LineRenderer : Component, ITintable
{
    // Room kept when the line gets shorter: beams change their number of points all the time.
    Vector3[] points = Array.Empty<Vector3>();
    int count;

    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public Color color { get => startColor; set { startColor = value; endColor = value; } }
    public float widthMultiplier { get; set; } = 1f;
    public int sortingOrder { get; set; }
    /// <summary>The line's texture, repeated along it once per world unit (times the texture scale); none draws plain.</summary>
    public Material? material { get; set; }

    /// <summary>The texture coordinate along the line at a distance (world units) from its first point.</summary>
    public float TextureU(float distance) => material == null ? 0f : distance * material.mainTextureScale.X + material.mainTextureOffset.X;

    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) value = 0;
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            // Points added start at zero, as in a new line.
            if (value > count) Array.Clear(points, count, value - count);
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)count) points[index] = p; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    public void SetPositions(IReadOnlyList<Vector3> ps)
    {
        positionCount = ps.Count;
        for (int i = 0; i < ps.Count; i++) points[i] = ps[i];
    }

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPoints()
    {
        for (int i = 0; i < count; i++) yield return useWorldSpace ? points[i] : transform.TransformPoint(points[i]);
    }
}

/// <summary>Text shown at a world position, turned to the camera; <see cref="fontSize"/> is in world units.</summary>
public sealed class TextLabel : Component, ITintable
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
    public bool bold { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color outlineColor { get; set; } = Color.clear;
    public int sortingOrder { get; set; }
}

public enum LightType { Directional, Point }

/// <summary>A scene light. The host shades meshes with the brightest directional light.</summary>
public sealed class Light : Component, ITintable
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    /// <summary>Light travels along the transform's forward (+z) for a directional light.</summary>
    public Vector3 direction => transform.forward;
}

/// <summary>A parameter of a screen effect that is either left to its default or overridden.</summary>
public sealed class VolumeParameter<T>
{
    public bool overrideState { get; set; }
    public T value { get; set; }
    public VolumeParameter(T value) { this.value = value; }
    public void Override(T v) { overrideState = true; value = v; }
}

public sealed class ColorAdjustments
{
    public bool active { get; set; } = true;
    /// <summary>-100 (grey) .. 0 (unchanged) .. 100 (doubled).</summary>
    public VolumeParameter<float> saturation { get; } = new(0f);
    public float effectiveSaturation => active && saturation.overrideState ? Mathx.Clamp(saturation.value, -100f, 100f) : 0f;
}

public sealed class ChromaticAberration
{
    public bool active { get; set; }
    /// <summary>0 .. 1.</summary>
    public VolumeParameter<float> intensity { get; } = new(0f);
    public float effectiveIntensity => active ? Mathx.Clamp01(intensity.overrideState ? intensity.value : 0.5f) : 0f;
}

/// <summary>Screen effects applied after the 3D scene and before the UI.</summary>
public sealed class PostProcessVolume : Component
{
    public float weight { get; set; } = 1f;
    public ColorAdjustments colorAdjustments { get; } = new();
    public ChromaticAberration chromaticAberration { get; } = new();

    /// <summary>The active volume with the highest weight, or null.</summary>
    public static PostProcessVolume? Active
    {
        get
        {
            // Read every frame by the host: walk the components without making a list.
            PostProcessVolume? best = null;
            foreach (var c in Engine.components)
                if (c is PostProcessVolume v && IsAlive(v) && v.gameObject.activeInHierarchy && v.enabled && (best == null || v.weight > best.weight)) best = v;
            return best;
        }
    }
}
