using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The area a stun or booster enemy carries: every fixed step it reports each tower centre it covers to
/// that tower's weapon, which stuns the tower or triples its damage for as long as the reports go on.
/// </summary>
public class AttGetTower : Component
{
    public enum Type { att19Stun = 0, att24Hug = 1 }

    public const string TowerCenterTag = "towercenter";

    public Type type;

    protected override void OnTriggerEnter2D(Collider2D other) => Report(other);
    protected override void OnTriggerStay2D(Collider2D other) => Report(other);

    void Report(Collider2D other)
    {
        if (other == null || other.gameObject.tag != TowerCenterTag) return;
        var weapon = other.transform.parent?.GetComponent<TowerWeapon>();
        if (weapon == null) return;
        if (type == Type.att24Hug) weapon.TowerHug(transform);
        else weapon.DisableTower(transform);
    }
}
