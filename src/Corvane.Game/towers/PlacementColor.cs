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

    protected override void Start()
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer || UseR.GameModeClassicMultiplayer || BattleLine.yourId != 1 || sign == null) return;
        sign.transform.localPosition = new Vector3(-0.0556f, 0.1772f, 0.0589f);
        sign.transform.localEulerAngles = new Vector3(90f, 0f, 270f);
    }
}
