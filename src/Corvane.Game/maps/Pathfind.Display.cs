using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// What the player sees of the route: one gradient line per route piece, the pulse of a cut leg's
/// line, five preview arrows per leg and the short sound that glides from a change to the new route.
/// </summary>
public partial class Pathfind
{
    public Template? pathline;
    public Template? arrowwaveobj;
    public List<GameObject> arrowwave = new();
    public List<LineRenderer> pathLines = new();
    public List<Color> pathLinesClrS = new();
    public List<Color> pathLinesClrE = new();
    public List<Routine> flashPathLineIE = new();
    public List<int> flashPathLineId = new();
    /// <summary>Flash strength over real seconds; its last key's time is the flash length.</summary>
    public ProbabilityCurves.Curve pathBlockedColorCurve = new(
        new ProbabilityCurves.Curve.Keyframe(0f, 0f, 0f, 0f),
        new ProbabilityCurves.Curve.Keyframe(0.15f, 1f, 0f, 0f),
        new ProbabilityCurves.Curve.Keyframe(0.45f, 0.6f, 0f, 0f),
        new ProbabilityCurves.Curve.Keyframe(0.6f, 1f, 0f, 0f),
        new ProbabilityCurves.Curve.Keyframe(1.2f, 0f, 0f, 0f));
    public Color pathBlockedColor = new(1f, 0f, 0f, 1f);
    public AudioSource? pathSound;

    public const float LineWidth = 0.16f;
    public const int ArrowsPerLeg = 5;

    static readonly Color TeleportStart = new(0f, 0f, 1f, 1f);
    static readonly Color PassageStart = new(0f, 1f, 1f, 1f);

    static partial void ReadPathOverWrite(ref int mode)
    {
        // During a wave the route is always the running wave's own kind.
        if (Globals.SP != null && Globals.SP.waveon) return;
        mode = (int)WaveInfo.pathOverWrite;
    }

    /// <summary>Draws the route lines again from the current pieces (settings panel, editor).</summary>
    public void RedrawPathLines() => PathLineGen();

    partial void PathLineGen()
    {
        if (UseR.SP != null && !UseR.SP.Spathlines)
        {
            for (int k = pathLines.Count - 1; k >= 0; k--) DestroyLine(k);
            pathLines.Clear();
            return;
        }

        var lifeColorP = HealthBar.lifeColorP;
        int routePoints = Globals.SP?.spawnpoints?.Length ?? 0;
        // One route point cannot make a leg; keep the whole gradient on the one piece there could be.
        int step = (lifeColorP.Length - 1) / Math.Max(1, routePoints - 1);
        int ci = lifeColorP.Length - 1;

        for (int k = 0; k < waypointsPathLine.Count; k++)
        {
            if (k >= pathLines.Count)
            {
                var lr = NewLine();
                lr.sortingOrder = k;
                pathLines.Add(lr);
            }
            var line = pathLines[k];

            Color s, e;
            var c = lifeColorP[Math.Clamp(ci, 0, lifeColorP.Length - 1)];
            if (pathLineTP.Contains(k)) { s = TeleportStart; e = c; }
            else if (pathLineUG.Contains(k)) { s = PassageStart; e = c; }
            else
            {
                s = c;
                e = lifeColorP[Math.Clamp(ci - step, 0, lifeColorP.Length - 1)];
                ci -= step;
            }
            line.startColor = s;
            line.endColor = e;
            SetStored(pathLinesClrS, k, s);
            SetStored(pathLinesClrE, k, e);

            var pts = waypointsPathLine[k];
            line.positionCount = pts.Count;
            for (int j = 0; j < pts.Count; j++)
            {
                var p = pts[j];
                line.SetPosition(j, j == 0 || j == pts.Count - 1 ? p with { Z = 0f } : p);
            }
        }

        for (int k = pathLines.Count - 1; k >= waypointsPathLine.Count; k--)
        {
            DestroyLine(k);
            pathLines.RemoveAt(k);
        }
    }

    static void SetStored(List<Color> list, int k, Color c)
    {
        if (k < list.Count) list[k] = c;
        else list.Add(c);
    }

    LineRenderer NewLine()
    {
        var go = pathline != null ? Instantiate(pathline, transform) : new GameObject("PathLine", Vector3.Zero, transform);
        var lr = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = LineWidth;
            l.endWidth = LineWidth;
        });
        var pl = go.GetComponent<PathLine>() ?? go.AddComponent<PathLine>();
        pl.lr = lr;
        return lr;
    }

    void DestroyLine(int k)
    {
        var lr = pathLines[k];
        if (lr != null) Destroy(lr.gameObject);
    }

    // ---- blocked-leg flash ----

    partial void FlashCutLeg(int leg)
    {
        int d = -1;
        for (int k = 0; k < waypointsPathLine.Count; k++)
        {
            if (!pathLineTP.Contains(k) && !pathLineUG.Contains(k)) d++;
            if (d != leg) continue;
            StopBlockedFlashes();
            if (k < pathLines.Count && pathLines[k] != null) StartFlash(pathLines[k], k);
        }
    }

    void StartFlash(LineRenderer line, int id2)
    {
        var r = StartCoroutine(FlashPathLine(line, id2));
        flashPathLineIE.Add(r);
        flashPathLineId.Add(id2);
    }

    partial void StopBlockedFlashes()
    {
        for (int i = flashPathLineIE.Count - 1; i >= 0; i--)
        {
            StopCoroutine(flashPathLineIE[i]);
            int id = flashPathLineId[i];
            if (id < pathLines.Count && pathLines[id] != null) FlashPathLineStop(pathLines[id], id);
            flashPathLineIE.RemoveAt(i);
            flashPathLineId.RemoveAt(i);
        }
    }

    partial void ResetBlockedFlashes()
    {
        flashPathLineIE.Clear();
        flashPathLineId.Clear();
    }

    /// <summary>One blocked-leg flash in real time: wider and toward the blocked colour by the curve.</summary>
    public IEnumerator FlashPathLine(LineRenderer line, int id2)
    {
        float t = 0f;
        var keys = pathBlockedColorCurve.Keys;
        float length = keys.Count > 0 ? keys[^1].time : 0f;
        while (t < length)
        {
            yield return null;
            t += Time.unscaledDeltaTime;
            if (line == null) yield break;
            float a = pathBlockedColorCurve.Evaluate(t);
            float k = Mathx.Clamp01(a);
            line.startWidth = a * 0.1f + LineWidth;
            line.startColor = Color.Lerp(Stored(pathLinesClrS, id2), pathBlockedColor, k);
            line.endColor = Color.Lerp(Stored(pathLinesClrE, id2), pathBlockedColor, k);
        }
        FlashPathLineStop(line, id2);
    }

    /// <summary>The line's normal colours and width.</summary>
    public void FlashPathLineStop(LineRenderer line, int id2)
    {
        if (line == null) return;
        line.startColor = Stored(pathLinesClrS, id2);
        line.endColor = Stored(pathLinesClrE, id2);
        line.startWidth = LineWidth;
    }

    static Color Stored(List<Color> list, int k) => k < list.Count ? list[k] : Color.white;

    // ---- route-change sound ----

    partial void RepositionSound(int oldLength, Vector3 oldMid)
    {
        if (pathChangeSource.X <= -9999f || pathSound == null) return;
        int now = lastPathTotalLength;
        var mid = waypointsPathLine.Count > 0 && waypointsPathLine[0].Count > 0
            ? waypointsPathLine[0][waypointsPathLine[0].Count / 2]
            : Vector3.Zero;
        if (now != oldLength) StartCoroutine(PathLineRepositionSound(now - oldLength));
        else if (!Mathx.Approx(mid, oldMid)) StartCoroutine(PathLineRepositionSound(0f));
        else return;
        pathChangeSource = new Vector3(-10000f, 0f, 0f);
    }

    /// <summary>The route-change sound: pitch by lengthening or shortening, glides onto the route in a third of a second.</summary>
    public IEnumerator PathLineRepositionSound(float changeAmount)
    {
        var snd = pathSound;
        if (snd == null) yield break;
        var src = pathChangeSource;
        snd.transform.position = src;
        snd.pitch = changeAmount > 0f ? RandomPlus.RangeForEffects(0.82f, 0.98f) : RandomPlus.RangeForEffects(1.03f, 1.2f);
        snd.volume = SoundVolume(changeAmount, Globals.SP?.checkpointsMade.Count ?? 0);
        snd.Play();

        var target = NearestRoutePoint(src);
        float t = 1f;
        while (t > 0f)
        {
            yield return null;
            t -= 3f * Time.unscaledDeltaTime;
            snd.transform.position = target + (src - target) * Mathx.Clamp01(t);
        }
    }

    /// <summary>0.08, plus up to 0.17 more by the length change per route point object.</summary>
    public static float SoundVolume(float changeAmount, int routePointObjects)
    {
        if (changeAmount == 0f) return 0.08f;
        // With no route point objects the share is unbounded, which the clamp turns into the maximum.
        float share = routePointObjects > 0 ? MathF.Abs(changeAmount) * 0.01f / routePointObjects : float.PositiveInfinity;
        return Mathx.Clamp(share, 0f, 0.17f) + 0.08f;
    }

    Vector3 NearestRoutePoint(Vector3 src)
    {
        float best = 9999f;
        var target = src;
        foreach (var piece in waypointsPathLine)
            foreach (var p in piece)
            {
                float d = Vector3.Distance(p, src);
                if (d < best) { best = d; target = p; }
            }
        return target;
    }
}
