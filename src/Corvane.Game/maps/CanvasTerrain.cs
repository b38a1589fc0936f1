using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The factory of every text that stands on the map: route marker numbers, field and cash spot labels,
/// bonus area labels, reward amounts, tower levels, tutorial hints. Labels are children of the terrain
/// canvas; on the turned view of a duel's joining player they are mirrored so that they read upright.
/// </summary>
public class CanvasTerrain : Component
{
    static readonly WorldLocal<CanvasTerrain?> SPLocal = new();
    public static CanvasTerrain? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    public Template? textPrefab;
    public Template? rewardTextPrefab;
    public Template? textMeshPro;

    /// <summary>Outline colour of the label templates.</summary>
    public Color outline = new(0f, 0f, 0f, 0.85f);
    public const float RewardLife = 7.2f;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>The canvas of the game scene, made on first use when the scene brings none.</summary>
    public static CanvasTerrain Instance => SP ?? new GameObject("CanvasTerrain").AddComponent<CanvasTerrain>();

    static bool TurnedView => Globals.OnMirroredDuelMap && BattleLine.yourId == 1;

    public TextLabel CreateText(Vector3 pos, Vector3 offset, string text, Color clr, int size, bool below, bool overRender)
    {
        var l = Make(textPrefab, pos, offset, text, clr, size * LabelScale, below);
        if ((UseR.SP?.SGraphics ?? 4) == 0) l.outlineColor = Color.clear;
        // Drawn over the terrain's 3D objects: labels sort above everything else on the map.
        if (overRender) l.sortingOrder = 1000;
        return l;
    }

    public TextLabel CreateRewardText(Vector3 pos, Vector3 offset, string text, Color clr, int size, bool below)
    {
        var l = Make(rewardTextPrefab, pos, offset, text, clr, size * LabelScale, below);
        if ((UseR.SP?.SGraphicsUnchanged ?? 4) == 0) l.outlineColor = Color.clear;
        StartCoroutine(TimedDestroy(l.gameObject, RewardLife));
        return l;
    }

    public TextLabel CreateTextPro(Vector3 pos, Vector3 offset, string text, Color clr, float size, bool below)
    {
        var l = Make(textMeshPro, pos, offset, text, clr, size, below);
        return l;
    }

    /// <summary>World units per font size point of the integer-sized labels.</summary>
    public const float LabelScale = 0.1f;

    TextLabel Make(Template? template, Vector3 pos, Vector3 offset, string text, Color clr, float worldSize, bool below)
    {
        var go = template != null ? Instantiate(template, transform) : new GameObject("Label", Vector3.Zero, transform);
        var l = go.GetComponent<TextLabel>() ?? go.AddComponent<TextLabel>(x => x.outlineColor = outline);
        if (TurnedView)
        {
            go.transform.rotation = Quaternion.Inverse(transform.rotation);
            go.transform.position = new Vector3(pos.X - offset.X, pos.Y + offset.Y, pos.Z + offset.Z);
        }
        else
        {
            go.transform.rotation = transform.rotation;
            go.transform.position = pos + offset;
        }
        l.text = text;
        l.fontSize = worldSize;
        l.color = clr;
        if (below) go.transform.SetAsFirstSibling();
        return l;
    }

    /// <summary>Destroys <paramref name="target"/> after <paramref name="time"/> seconds of game time.</summary>
    public IEnumerator TimedDestroy(GameObject target, float time)
    {
        yield return new WaitForSeconds(time);
        if (target != null) Destroy(target);
    }
}
