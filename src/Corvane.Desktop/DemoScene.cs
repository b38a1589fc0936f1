/*
 * Builds a small 3D scene with a canvas over it entirely in code. Register hands Build to
 * SceneManager under Name, and Build then creates the camera, light, shapes, route, label, button
 * and sparks through the public Add helpers, which other callers can use as well. Height runs
 * along negative Z: the ground lies in the XY plane and objects stand at negative z. The one thing
 * moved by a script is the enemy, whose Spin component sets its position on every update.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using ECamera = Corvane.Engine.Camera;
using EColor = Corvane.Engine.Color;

namespace Corvane.Desktop;

/// <summary>The window's own scene until the game scene exists: a few shapes on a ground, a label, a UI text and a button.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register() => SceneManager.Register(Name, Build);

    public static ECamera AddCamera(Vector3 position, Vector3 lookAt, float fov = 50f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        // The position is set before LookAt below, which turns the camera from where it stands
        // towards the target.
        go.transform.position = position;
        var cam = go.AddComponent<ECamera>(c => { c.fieldOfView = fov; c.backgroundColor = new EColor(0.11f, 0.13f, 0.18f); });
        cam.LookAt(lookAt, Vector3.UnitY);
        return cam;
    }

    public static MeshRenderer AddShape(string name, PrimitiveType kind, Vector3 pos, Vector3 scale, EColor color)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        return go.AddComponent<MeshRenderer>(r => { r.primitive = kind; r.color = color; });
    }

    /// <summary>A screen canvas with a rich-text title and one button; returns the button.</summary>
    public static Button AddUI(string title, string buttonText)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var titleGo = new GameObject("Title");
        titleGo.transform.SetParent(canvas.transform, false);
        // Top centre, 20 units below the edge: (0.5, 1) is the middle of the top side and y grows
        // upwards.
        RectTransform.Of(titleGo).Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(900, 80));
        titleGo.AddComponent<UIText>(t => { t.text = title; t.fontSize = 40; t.alignment = TextAnchor.UpperCenter; t.color = EColor.white; });

        var buttonGo = new GameObject("Button");
        buttonGo.transform.SetParent(canvas.transform, false);
        // Bottom right corner, moved 40 left and 40 up; being 260 wide, the button covers 300 to
        // 40 units from the right edge.
        RectTransform.Of(buttonGo).Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(260, 80));
        var image = buttonGo.AddComponent<Image>(i => i.color = new EColor(0.85f, 0.45f, 0.1f));
        var button = buttonGo.AddComponent<Button>(b => b.targetGraphic = image);
        var labelGo = new GameObject("Text");
        labelGo.transform.SetParent(buttonGo.transform, false);
        RectTransform.Of(labelGo).Stretch();
        labelGo.AddComponent<UIText>(t => { t.text = buttonText; t.fontSize = 32; t.alignment = TextAnchor.MiddleCenter; t.color = EColor.white; });
        return button;
    }

    static void Build()
    {
        AddCamera(new Vector3(0, -9, -11), new Vector3(0, 0, 0));
        var sun = new GameObject("Sun");
        // The light points towards positive z, so it falls on the ground from above and at a
        // slant.
        sun.transform.rotation = ECamera.LookRotation(new Vector3(0.4f, 0.6f, 1f), Vector3.UnitY);
        sun.AddComponent<Light>();

        AddShape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 0.01f), new Vector3(16, 10, 1), new EColor(0.25f, 0.45f, 0.25f));
        // The centre is at half the height, -1.5 / 2 = -0.75, so the foot rests at z = 0.
        AddShape("Tower", PrimitiveType.Cylinder, new Vector3(-3, 0, -0.75f), new Vector3(1, 1, 1.5f), new EColor(0.8f, 0.75f, 0.6f));
        AddShape("Roof", PrimitiveType.Cone, new Vector3(-3, 0, -2f), new Vector3(1.3f, 1.3f, 1f), new EColor(0.75f, 0.2f, 0.2f));
        AddShape("Block", PrimitiveType.Cube, new Vector3(0, 1.5f, -0.5f), Vector3.One, new EColor(0.3f, 0.5f, 0.9f));
        var enemy = AddShape("Enemy", PrimitiveType.Sphere, new Vector3(3, -1, -0.4f), new Vector3(0.8f, 0.8f, 0.8f), new EColor(0.9f, 0.6f, 0.1f));
        enemy.gameObject.AddComponent<Spin>();

        var path = new GameObject("Route").AddComponent<LineRenderer>(l =>
        {
            l.startWidth = l.endWidth = 0.12f;
            l.startColor = new EColor(1, 1, 1, 0.9f); l.endColor = new EColor(1, 0.9f, 0.3f, 0.9f);
        });
        // The route lies at z = -0.05, just above the ground at 0.01, so the two surfaces don't
        // coincide.
        path.SetPositions(new[] { new Vector3(-6, -3, -0.05f), new Vector3(-1, -3, -0.05f), new Vector3(-1, 3, -0.05f), new Vector3(6, 3, -0.05f) });

        var label = new GameObject("Label");
        label.transform.position = new Vector3(-3, 0, -3f);
        label.AddComponent<TextLabel>(t => { t.text = "Corvane TD"; t.fontSize = 0.6f; t.outlineColor = EColor.black; });

        var clicks = 0;
        var button = AddUI("<b>Corvane</b> <color=#FFD040>TD</color> <size=24><i>window demo</i></size>", "Start");
        // The search starts at the button, so it finds the button's own label and not the title,
        // which is its sibling.
        var text = button.GetComponentInChildren<UIText>()!;
        button.onClick.AddListener(() => text.text = $"Clicked {++clicks}");

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(0, 1.5f, -1.2f);
        // Gravity along positive z pulls the sparks down; 30 a second living 1.2 seconds keeps
        // about 36 alive.
        sparks.AddComponent<ParticleSystem>(p => { p.emissionRate = 30; p.startSpeed = 1.2f; p.startLifetime = 1.2f; p.startColor = new EColor(1, 0.8f, 0.2f); p.gravity = new Vector3(0, 0, 1.5f); });
    }

    /// <summary>Moves the demo enemy round in a circle.</summary>
    sealed class Spin : Component
    {
        protected override void Update()
        {
            float t = Time.time;
            // Computed from the absolute time, so frame length adds no drift. The circle has
            // radius 1.5 around (3, -1), starts at (4.5, -1) for t = 0 and closes after about 6.28
            // seconds.
            transform.position = new Vector3(3 + MathF.Cos(t) * 1.5f, -1 + MathF.Sin(t) * 1.5f, -0.4f);
        }
    }
}
