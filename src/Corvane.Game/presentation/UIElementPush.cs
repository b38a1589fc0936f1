/*
 * Places the element beside its source at Start, then follows only once the source has moved from
 * the position last recorded in pos.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Keeps an element a horizontal distance beside <see cref="source"/>, catching up at least half way each frame.</summary>
public class UIElementPush : Component
{
    public Vector2 distance;
    public Transform? source;
    public bool onlyX;
    /// <summary>
    /// Infinity equals no real position, so the first comparison counts as a move.
    /// </summary>
    public Vector3 pos = new(float.PositiveInfinity);
    public Vector3 tar = new(float.PositiveInfinity);

    float TargetX => source!.position.X + distance.X * source.lossyScale.X;

    protected override void Start()
    {
        if (source == null || source.position == pos) return;
        var p = transform.position;
        transform.position = new Vector3(TargetX, p.Y, p.Z);
        pos = source.position;
    }

    protected override void Update()
    {
        if (source == null) return;
        var p = transform.position;
        if (source.position != pos)
        {
            tar = new Vector3(TargetX, p.Y, p.Z);
            pos = source.position;
        }
        // A finite tar.X means a move was seen. At 0.02 s a frame the factor is 0.52, so a gap of
        // 100 shrinks to 48.
        if (float.IsFinite(tar.X) && tar.X != p.X)
            transform.position = new Vector3(Mathx.Lerp(p.X, TargetX, Time.deltaTime + 0.5f), p.Y, p.Z);
    }
}
