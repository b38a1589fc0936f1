using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Turns a tower's sign for the second player of a duel, who sees the map turned.</summary>
public class PlacementColor : Component
{
    public enum Type { free = 0, occupied = 1, blocked = 2, damageBonus = 3, rangeBonus = 4, outside = 5, rangeAndDamage = 6 }

    public Renderer[] skinMeshes = Array.Empty<Renderer>();
    public Renderer[] meshes = Array.Empty<Renderer>();
    public Material[] mats = Array.Empty<Material>();
    public GameObject[] objectsToDisable = Array.Empty<GameObject>();
    public GameObject? sign;
    public Animator? anim;
    public bool init;
    public Type lastType;
    public float speed;

    /// <summary>Where the sign stands, in its parent's space, for the player who sees the map turned.</summary>
    public static readonly Vector3 TurnedPosition = new(-0.0556f, 0.1772f, 0.0589f);
    public static readonly Vector3 TurnedEuler = new(90f, 0f, 270f);

    protected override void Start()
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer || UseR.GameModeClassicMultiplayer || BattleLine.yourId != 1 || sign == null) return;
        sign.transform.localPosition = TurnedPosition;
        sign.transform.localEulerAngles = TurnedEuler;
    }
}
