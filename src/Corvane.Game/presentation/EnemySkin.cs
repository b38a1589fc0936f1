using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>An enemy's look: model, turn animation, health bar anchor and the hit wobble.</summary>
public class EnemySkin : Component
{
    public bool hasTurnAnimation;
    public Transform? LifeBarPos;
    /// <summary>The body object of skin pack 2.</summary>
    public GameObject? enemySkinP3;
    public MeshRenderer? meshRenderer;
    public Quaternion baseRotation = Quaternion.Identity;

    /// <summary>Shader wobble speed of the model and its eyes.</summary>
    public float wobbleSpeed { get; private set; }
    /// <summary>Strength and direction of the last hit wobble.</summary>
    public float hitWobble { get; private set; }
    public Vector3 hitDirection { get; private set; }
    public Color primaryColor { get; private set; } = Color.red;
    public Vector3 modelScale { get; private set; } = Vector3.One;

    /// <summary>A hit that does not kill: a wobble away from the source, when effects are on.</summary>
    public void Damage(float damage, float healthMax, Vector3 source)
    {
        if (UseR.SP == null || UseR.SP.SGraphics <= 0) return;
        hitWobble = damage / healthMax * 2f + 0.1f;
        var d = transform.position - source;
        hitDirection = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>Skin pack 2 only: the model plays its death on its own; other packs do nothing.</summary>
    public void DeathAnimP3(Animator? anim)
    {
        if (UseR.SP == null || UseR.SP.skinPack != 2 || enemySkinP3 == null) return;
        enemySkinP3.transform.SetParent(null, true);
        anim?.SetTrigger("Death");
        Destroy(enemySkinP3, 2f);
    }

    public void SetSpeed(float speed)
    {
        if (UseR.SP != null && UseR.SP.skinPack == 2) return;
        wobbleSpeed = 11f * speed + 12f;
    }

    /// <summary>Colour and size from the skin pack's records of the spawn type's attribute IDs.</summary>
    public void SetupSkin(int spawnPos, int wave, bool iconCapture)
    {
        var pack = UseR.SP?.skinPackLoaded;
        var g = Globals.SP;
        if (pack == null || g == null || g.SpawnTypeCount == 0) return;
        var atts = g.spawntypeattribute[((wave % g.SpawnTypeCount) + g.SpawnTypeCount) % g.SpawnTypeCount];
        if (atts == null || atts.Count == 0) return;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        Color c = default;
        for (int i = 0; i < atts.Count; i++)
        {
            int id = atts[i].ID;
            if (id < 0 || id >= pack.enemyTypes.Length) continue;
            var rec = pack.enemyTypes[id];
            c = i == 0 ? rec.Color : Color.Lerp(c, rec.Color, 0.5f);
            if (rec.scale != Vector3.Zero) { sum += rec.scale; n++; }
        }
        primaryColor = c;
        modelScale = n > 0 ? sum / n : Vector3.One;
        if (iconCapture) modelScale *= 1.5f;
    }
}
