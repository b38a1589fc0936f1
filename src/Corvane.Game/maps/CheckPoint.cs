using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A route marker: start, checkpoint, finish, teleport end or underground mouth. Shows its label and
/// light, reacts when an enemy passes and shows whether the route uses a teleport or passage. It holds
/// no routing: it keeps the two registries the wave cycle and the path finder reach markers by.
/// </summary>
public class CheckPoint : Component
{
    public enum Type
    {
        start = 0,
        cp = 1,
        finish = 2,
        teleport = 3,
        underGround = 4,
    }

    /// <summary>The start marker (always index 0) and the finish marker.</summary>
    static readonly WorldLocal<List<CheckPoint>> cpsLocal = new(() => new());
    public static List<CheckPoint> cps { get => cpsLocal.Value; set => cpsLocal.Value = value; }

    /// <summary>Teleport entries and underground mouths, in set-up order (teleport exits are not listed).</summary>
    static readonly WorldLocal<List<CheckPoint>> tpsLocal = new(() => new());
    public static List<CheckPoint> tps { get => tpsLocal.Value; set => tpsLocal.Value = value; }

    // Designer parts of the template; each may be missing.
    public SpriteRenderer? sprite;
    /// <summary>The animated picture of the higher graphics levels; it carries the whirl shader values.</summary>
    public MeshRenderer? spriteShadered;
    public MeshRenderer? quadHdrp;
    public Animator? anim;
    public Light? light;
    /// <summary>The pass effect.</summary>
    public MarkerEffect? vs;
    public AudioSource? underUseSound;
    public AudioSource? triggerSound;
    public float textOffsetHeight;
    public float textOffset = 0.03f;

    public Type type;
    public int checkpointid;
    /// <summary>On a teleport entry, its exit; otherwise none.</summary>
    public CheckPoint? tpPair;
    public bool tpEnter;
    /// <summary>The exit end of a teleport (set up with exitTeleport true).</summary>
    public bool tpExit;
    public TextLabel? text;
    public Color textClrOrg;

    /// <summary>A teleport or passage marker that the current route uses.</summary>
    public bool active;
    /// <summary>Scratch mark of the path finder while it re-evaluates which markers are in use.</summary>
    public bool activeCheck;
    public bool inited;
    public Routine? visualEffectIE;

    static readonly Color LabelYellow = Color.yellow;

    /// <summary>Empties both registries (start of a match and map reset).</summary>
    public static void ResetRegistries()
    {
        cps = new List<CheckPoint>();
        tps = new List<CheckPoint>();
    }

    /// <summary>The joining player of a mirrored duel sees the map turned.</summary>
    static bool DuelMirror => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer && BattleLine.yourId == 1;

    public void Setup(int id, Type pointType, bool exitTeleport, CheckPoint? cpPair)
    {
        var routeOffset = new Vector3(0.02f, DuelMirror ? -textOffset : textOffset, textOffsetHeight);
        var flatOffset = new Vector3(0f, 0f, -0.01f);
        switch (pointType)
        {
            case Type.start:
                if (cps.Count == 0) cps.Add(this);
                else cps.Insert(0, this);
                RemoveEffect();
                if (sprite != null) sprite.color = Color.green;
                Label("0", LabelYellow, 5f, routeOffset);
                if (light != null) light.color = new Color(0.35f, 0.95f, 0.3f);
                break;
            case Type.cp:
                RemoveEffect();
                Label(id.ToString(), LabelYellow, 5f, routeOffset);
                break;
            case Type.finish:
                cps.Add(this);
                vs?.SendEvent("OnStop");
                if (sprite != null) sprite.color = Color.red;
                Label("F", LabelYellow, 5f, routeOffset);
                if (light != null) light.color = new Color(1f, 0.15f, 0.1f);
                if (UseR.gameMode == UseR.GameModes.multiPlayer)
                {
                    if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(false);
                    vs?.SetVector3("PosTarget", new Vector3(0f, 0f, 4f));
                }
                break;
            case Type.teleport:
                if (exitTeleport)
                {
                    tpExit = true;
                    anim?.SetBool("Exit", true);
                    Label("T" + (id + 1), new Color(1f, 0.9f, 0.9f), 4f, flatOffset);
                }
                else
                {
                    tpEnter = true;
                    tpPair = cpPair;
                    vs?.SendEvent("OnStop");
                    if (cpPair != null) SetVSTarget(cpPair.transform.position);
                    Label("T" + (id + 1), new Color(0.8f, 0.8f, 1f), 4f, flatOffset);
                    tps.Add(this);
                }
                break;
            case Type.underGround:
                tps.Add(this);
                vs?.SendEvent("OnStop");
                if (sprite != null) sprite.color = Color.black;
                Label("U", new Color(0.8f, 0.8f, 1f), 5f, flatOffset);
                break;
        }
        if (text != null && pointType is Type.start or Type.cp or Type.finish)
            text.outlineColor = Color.black;
        if (text != null) textClrOrg = text.color;
        type = pointType;
        checkpointid = id;
        // The look's random draw comes from the effects stream, so map generation draws stay where they are.
        if (quadHdrp != null)
        {
            var s = quadHdrp.transform.localScale;
            quadHdrp.transform.localScale = new Vector3(s.X, s.Y, s.Z * RandomPlus.RangeForEffects(0.9f, 1.1f));
        }
    }

    void RemoveEffect()
    {
        if (vs == null) return;
        Destroy(vs.gameObject == gameObject ? vs : vs.gameObject);
        vs = null;
    }

    /// <summary>The marker's label on the map, made once; a later set-up of the same marker reuses it.</summary>
    void Label(string s, Color color, float size, Vector3 offset)
    {
        if (text == null)
        {
            var go = new GameObject("Label");
            go.transform.SetParent(transform, false);
            text = go.AddComponent<TextLabel>();
        }
        text.transform.localPosition = offset;
        text.text = s;
        text.color = color;
        text.fontSize = size * MarkerEffect.LabelScale;
    }

    protected override void Start()
    {
        if (type == Type.teleport || type == Type.underGround) Messenger.AddListener<int>("WaveendedTP", OnWaveended);
        else Messenger.AddListener<int>("WaveendedCP", OnWaveended);
        GraphicsLevelSetLight();
        Messenger.AddListener("Graphics", GraphicsLevelSetLight);
        inited = true;
    }

    protected override void OnDestroy()
    {
        cps.Remove(this);
        // A marker rebuilt by the editor must not stay listed for the path finder either.
        tps.Remove(this);
        if (inited)
        {
            Messenger.RemoveListener<int>("WaveendedTP", OnWaveended);
            Messenger.RemoveListener<int>("WaveendedCP", OnWaveended);
            Messenger.RemoveListener("Graphics", GraphicsLevelSetLight);
        }
    }

    /// <summary>Applies the graphics level: the light above level 3, the animated picture above level 0.</summary>
    public void GraphicsLevelSetLight()
    {
        int level = UseR.SP?.SGraphicsUnchanged ?? 4;
        if (light != null) light.enabled = level > 3;
        if (spriteShadered != null)
        {
            bool plain = level <= 0;
            if (sprite != null) sprite.enabled = plain;
            spriteShadered.enabled = !plain;
        }
    }

    /// <summary>An enemy passed the marker; <paramref name="revive"/> is set for the last spawn of a wave.</summary>
    public void Entered(bool revive)
    {
        anim?.SetTrigger(type == Type.teleport ? "Enter TP" : type == Type.finish ? "Enter Finish" : "Enter");
        if (vs != null && !revive)
        {
            if (visualEffectIE != null) StopCoroutine(visualEffectIE);
            visualEffectIE = StartCoroutine(VisualEffectRun());
        }
        if (triggerSound != null && type != Type.start) triggerSound.Play();
    }

    /// <summary>How long the pass effect runs: the spawn interval less 0.1 s, within 0.2 to 0.55 s.</summary>
    public static float PassEffectLength(float spawntime) => Mathx.Clamp(spawntime - 0.1f, 0.2f, 0.55f);

    IEnumerator VisualEffectRun()
    {
        var effect = vs!;
        effect.SendEvent("OnPlay");
        float t = 0f, T = PassEffectLength(Spawner.SP?.spawntime ?? 0.9f), previous = 0f;
        while (t < T)
        {
            t = MathF.Min(t + Time.fixedDeltaTime, T);
            float p = t / T;
            effect.SetFloat("PosLerp", p);
            effect.SetFloat("PosLerpChangeMag", p - previous);
            previous = p;
            yield return WaitForFixedUpdate.Instance;
        }
        effect.SendEvent("OnStop");
        visualEffectIE = null;
    }

    /// <summary>Points the pass effect at a world position.</summary>
    public void SetVSTarget(Vector3 target)
    {
        if (vs == null) return;
        var pos = transform.position;
        float dx = target.X - pos.X, dy = target.Y - pos.Y;
        if (DuelMirror) { dx = -dx; dy = -dy; }
        vs.SetVector3("PosTarget", new Vector3(dx, dy, target.Z - pos.Z));
    }

    /// <summary>Switches a teleport or passage marker between in use and idle (after each route rebuild).</summary>
    public void TeleportActivate(bool on)
    {
        activeCheck = false;
        if (active == on) return;
        active = on;
        if (tpEnter && tpPair != null) tpPair.TeleportActivate(on);

        if (light != null) light.intensity = on ? 6.2f : 3.1f;
        if (text != null)
        {
            text.color = on ? LabelYellow : textClrOrg;
            text.outlineColor = on ? Color.black : Color.black.WithAlpha(0.5f);
        }
        if (underUseSound != null)
        {
            if (on) underUseSound.Play();
            else underUseSound.Stop();
        }
        if (spriteShadered != null && spriteShadered.enabled)
        {
            var m = spriteShadered.material;
            m.SetFloat("_RotateSpeed", on ? 1f : 0.1f);
            m.SetFloat("_WhirlSpeed", on ? 0.6f : 0.05f);
            anim?.SetTrigger(on ? "WaveEnd" : "Off");
            m.SetFloat("_Contrast", Contrast(on));
        }
        if (sprite != null) sprite.color = sprite.color.WithAlpha(on ? 1f : 0.4f);
    }

    float Contrast(bool on)
    {
        if (type == Type.underGround) return on ? -4f : -4.7f;
        if (tpExit) return on ? 19f : 0.58f;
        return on ? 7.6f : 0.85f;
    }

    /// <summary>Handler of the wave-end events; a marker has nothing to do there.</summary>
    public void OnWaveended(int wave)
    {
    }
}

/// <summary>
/// A marker's pass effect: named events and values that its look plays from ("OnPlay", "OnStop",
/// "PosLerp", "PosLerpChangeMag", "PosTarget"). Headless it only keeps them.
/// </summary>
public class MarkerEffect : Component
{
    /// <summary>World size of one label size unit on the map.</summary>
    public const float LabelScale = 0.1f;

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Vector3> vectors = new();
    public string lastEvent = "";
    public bool playing;

    public void SendEvent(string name)
    {
        lastEvent = name;
        if (name == "OnPlay") playing = true;
        else if (name == "OnStop") playing = false;
    }

    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetVector3(string name, Vector3 v) => vectors[name] = v;
    public Vector3 GetVector3(string name) => vectors.TryGetValue(name, out var v) ? v : Vector3.Zero;
}
