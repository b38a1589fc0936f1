using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A muzzle flash from the pool: the burst swells and fades in a tenth of a second, the light's glow on the
/// ground follows the light's intensity, then the object switches itself off and so goes back to the pool.
/// </summary>
public class MuzzleFlash : Component
{
    public MeshRenderer? flash;
    public MeshRenderer? glow;
    public Light? theLight;
    public float life = 0.1f;
    float t;
    Color flashColor, glowColor;

    protected override void Awake()
    {
        theLight ??= GetComponent<Light>();
        if (flash != null) flashColor = flash.sharedMaterial.color;
        if (glow == null && theLight != null)
        {
            // Lights do not reach the ground on this host: a soft disc stands in for their glow.
            var g = new GameObject("Glow", Vector3.Zero, transform);
            glowColor = theLight.color.WithAlpha(0.45f);
            glow = g.AddComponent<MeshRenderer>(m => { m.primitive = PrimitiveType.Sphere; m.sharedMaterial = new Material { name = "MuzzleGlow", color = glowColor, unlit = true }; });
        }
        else if (glow != null) glowColor = glow.sharedMaterial.color;
    }

    protected override void OnEnable() => t = 0f;

    protected override void Update()
    {
        t += Time.deltaTime;
        float k = Mathx.Clamp01(t / life);
        if (flash != null)
        {
            flash.transform.localScale = Vector3.One * (0.12f + 0.12f * k);
            flash.material.color = flashColor.WithAlpha(flashColor.a * (1f - k));
        }
        if (glow != null)
        {
            // Flat on the ground under the muzzle, whatever the muzzle's height.
            glow.transform.position = new Vector3(transform.position.X, transform.position.Y, -0.02f);
            glow.transform.localScale = new Vector3(0.7f, 0.7f, 0.01f);
            float light = theLight != null && theLight.enabled ? Mathx.Clamp01(theLight.intensity / 6f) : 0f;
            glow.material.color = glowColor.WithAlpha(glowColor.a * light * (1f - k));
        }
        if (t >= life) gameObject.SetActive(false);
    }
}
