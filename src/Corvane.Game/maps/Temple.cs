using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The goal building at the finish. Each enemy that gets there outside a duel takes the place of one
/// of its life figures, from the highest index down; its hearts show a duel player's share of lives.
/// </summary>
public class Temple : Component
{
    static readonly WorldLocal<Temple?> SPLocal = new();
    public static Temple? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>The life figures, index 0 first.</summary>
    public GameObject?[] lives = Array.Empty<GameObject?>();
    public MeshRenderer?[] hearts = Array.Empty<MeshRenderer?>();
    public Light?[] lights = Array.Empty<Light?>();

    protected override void Awake()
    {
        SP = this;
        // Hearts are coloured one by one, so each needs its own material.
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
            foreach (var h in hearts)
                if (h != null) h.material = new Material(h.sharedMaterial);
    }

    protected override void Start()
    {
        // Without a designed building: a plain one with a figure per starting life, beside the finish.
        var g = Globals.SP;
        if (lives.Length == 0 && g != null && g.spawnpoints.Length > 0)
        {
            var finish = g.spawnpoints[^1];
            transform.position = new Vector3(finish.X, finish.Y, 0f);
            int n = Math.Max(1, LivesAndCash.LivesStart > 0 ? LivesAndCash.LivesStart : 10);
            lives = new GameObject?[n];
            for (int i = 0; i < n; i++)
            {
                var fig = new GameObject("Life" + i, Vector3.Zero, transform);
                float a = i * MathF.Tau / n;
                fig.transform.localPosition = new Vector3(0.42f * MathF.Cos(a), 0.42f * MathF.Sin(a), -0.08f);
                fig.transform.localScale = new Vector3(0.1f, 0.1f, 0.16f);
                fig.AddComponent<MeshRenderer>(m => { m.primitive = PrimitiveType.Cylinder; m.color = new Color(0.9f, 0.85f, 0.6f); });
                lives[i] = fig;
            }
        }
        GraphicsLevelSetLight();
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>
    /// An enemy reached the finish and <paramref name="life"/> lives are left: its look stands in for
    /// figure <paramref name="life"/>. Returns where the finish marker aims its pass effect.
    /// </summary>
    public Vector3 LooseLife(EnemySkin? enemy, int life)
    {
        if (life == 0 && lights.Length > 0 && lights[0] != null) lights[0]!.color = Color.red;
        if (life < 0 || life >= lives.Length) return transform.position;
        var figure = lives[life];
        if (figure == null || enemy == null) return figure != null ? figure.transform.position : transform.position;
        var look = enemy.gameObject;
        var at = figure.transform.position;
        look.transform.SetParent(figure.transform.parent, true);
        look.transform.position = at;
        look.transform.rotation = enemy.baseRotation;
        var body = enemy.enemySkinP3 != null ? enemy.enemySkinP3 : look;
        body.GetComponentInChildren<Animator>()?.SetTrigger("Idle");
        Destroy(figure);
        lives[life] = look;
        return at;
    }

    /// <summary>Heart i covers the share from 10 i to 10 (i + 1) percent: black below it, red above, blended inside.</summary>
    public void UpdateMultiPlayerLives(float percent)
    {
        for (int i = 0; i < hearts.Length; i++)
        {
            var h = hearts[i];
            if (h == null) continue;
            h.material.color = HeartColor(percent, i);
        }
    }

    public static Color HeartColor(float percent, int i)
    {
        float t = Mathx.Clamp01((percent - 10f * i) / 10f);
        return Color.Lerp(Color.black, Color.red, t);
    }

    /// <summary>The lights are off below graphics level 2.</summary>
    public void GraphicsLevelSetLight()
    {
        bool on = (UseR.SP?.SGraphicsUnchanged ?? 4) >= 2;
        foreach (var l in lights)
            if (l != null) l.enabled = on;
    }
}
