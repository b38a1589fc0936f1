using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The pooled burst of a killed enemy (shower, fireball, dust), recoloured in the current spawn
/// type's attribute colours when the spawn type changes.
/// </summary>
public class DeathEffect : Component
{
    public GameObject? shower;
    public GameObject? fireball;
    public GameObject? dust;
    public int lastWaveType = -1;
    /// <summary>Seconds until the burst goes back to the pool.</summary>
    public float lifetime = 1.6f;

    static void Set(GameObject? o, Color a, Color b)
    {
        var ps = o?.GetComponent<ParticleSystem>();
        if (ps == null) return;
        ps.startColor = a;
        ps.startColorMax = b;
    }

    static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    protected override void OnEnable()
    {
        Recolour();
        foreach (var o in new[] { shower, fireball, dust })
        {
            var ps = o?.GetComponent<ParticleSystem>();
            if (ps == null) continue;
            ps.Clear();
            ps.Play();
            ps.Emit(o == shower ? 24 : o == fireball ? 10 : 6);
        }
        CancelInvoke(nameof(Back));
        Invoke(nameof(Back), lifetime);
    }

    void Back() => gameObject.SetActive(false);

    /// <summary>Start colours by the number of attributes n: 1, 2, 3; more leave them as they are.</summary>
    public void Recolour()
    {
        var pack = UseR.SP?.skinPackLoaded;
        var g = Globals.SP;
        if (pack == null || !pack.skinPack3D || g == null) return;
        int wave = g.wavecurrenttype;
        if (wave == lastWaveType) return;
        lastWaveType = wave;
        if (wave < 0 || wave >= g.spawntypeattribute.Length) return;
        var atts = g.spawntypeattribute[wave];
        int n = atts?.Count ?? 0;
        if (n == 0) return;
        Color C(int i) => i < n && atts![i].ID >= 0 && atts[i].ID < pack.enemyTypes.Length ? Opaque(pack.enemyTypes[atts[i].ID].Color) : Color.white;
        Color c0 = C(0), c1 = C(1), c2 = C(2);
        switch (n)
        {
            case 1:
                Set(shower, c0, c0 * 1.1f);
                Set(fireball, c0, c0 * 1.1f);
                Set(dust, c0.WithAlpha(0.6f), c0.WithAlpha(0.6f));
                break;
            case 2:
                Set(shower, c0, c1);
                Set(fireball, c0, c1);
                Set(dust, c0.WithAlpha(0.5f), c1.WithAlpha(0.5f));
                break;
            case 3:
                Set(shower, c0, c1);
                Set(fireball, c1, c2);
                Set(dust, c2.WithAlpha(0.5f), c0.WithAlpha(0.5f));
                break;
        }
    }
}
