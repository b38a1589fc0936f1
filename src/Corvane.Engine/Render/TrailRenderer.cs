using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A fading line behind a moving object: where it was over the last <see cref="time"/> seconds, drawn
/// through a line renderer on the same object. A negative time clears the trail and keeps it empty.
/// </summary>
public sealed class TrailRenderer : Component
{
    public float time = 0.25f;
    public float startWidth = 0.1f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    /// <summary>New points are only taken this far apart.</summary>
    public float minVertexDistance = 0.05f;

    readonly List<(Vector3 at, float t)> points = new();
    readonly List<Vector3> drawn = new();
    LineRenderer? line;

    public int positionCount => points.Count;

    LineRenderer Line => line ??= gameObject.GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();

    public void Clear()
    {
        points.Clear();
        if (line != null) line.positionCount = 0;
    }

    protected internal override void OnEnable()
    {
        // A pooled object starts afresh where it is put: no streak from where it was.
        Clear();
        Line.enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (line != null) line.enabled = false;
    }

    protected internal override void LateUpdate()
    {
        var l = Line;
        float now = Time.time;
        if (time <= 0f) { Clear(); return; }
        var p = transform.position;
        if (points.Count == 0 || (points[^1].at - p).LengthSquared() >= minVertexDistance * minVertexDistance) points.Add((p, now));
        else points[^1] = (p, points[^1].t);
        int old = 0;
        while (old < points.Count - 1 && now - points[old].t > time) old++;
        if (old > 0) points.RemoveRange(0, old);
        // The newest point is the head: the line runs from it back along the way.
        drawn.Clear();
        for (int i = points.Count - 1; i >= 0; i--) drawn.Add(points[i].at);
        l.useWorldSpace = true;
        l.startWidth = startWidth;
        l.endWidth = endWidth;
        l.startColor = startColor;
        l.endColor = endColor;
        l.SetPositions(drawn);
    }
}
