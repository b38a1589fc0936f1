using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The inner circle of the minimum-range tower: enemies inside it leave the weapon's range list and come
/// back at its end when they step out again, so the tower only ever aims at the ring between the circles.
/// </summary>
public class ExclusionCollider : Component
{
    public const string destroyTag = Enemy.TagBeingDestroyed;
    public const float InnerRadius = 3.5f;

    public TowerWeapon? weapon;
    public CircleCollider2D? coll;
    /// <summary>Entered the inner circle in the current fixed step.</summary>
    public List<Collider2D> enteredThisFrame = new();
    /// <summary>Left the weapon's range circle in the current fixed step (filled by the weapon).</summary>
    public List<Collider2D> exitedThisFrame = new();

    protected override void Awake()
    {
        coll ??= GetComponent<CircleCollider2D>();
        weapon ??= GetComponentInParent<TowerWeapon>();
    }

    protected override void Start()
    {
        if (coll != null) coll.radius = InnerRadius;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => InnerEnter(other);
    protected override void OnTriggerExit2D(Collider2D other) => InnerExit(other);

    /// <summary>An enemy collider entered the inner circle: out of the weapon's list.</summary>
    public void InnerEnter(Collider2D other)
    {
        enteredThisFrame.Add(other);
        ClearAtStepEnd(enteredThisFrame);
        weapon?._OnExit(other);
    }

    /// <summary>An enemy collider left the inner circle: back at the end of the list, unless it left both circles or is dying.</summary>
    public void InnerExit(Collider2D other)
    {
        if (weapon == null || exitedThisFrame.Contains(other)) return;
        if (other == null || other.gameObject.tag == destroyTag) return;
        weapon._OnEnter(other, true);
    }

    /// <summary>The weapon notes a collider leaving its range circle before it drops it from its list.</summary>
    public void NoteRangeExit(Collider2D other)
    {
        exitedThisFrame.Add(other);
        ClearAtStepEnd(exitedThisFrame);
    }

    // Enemies cross the circles all the time: the clearing routines are reused, not made anew.
    readonly ReusableRoutines<ClearAfterStep> clears = new();

    void ClearAtStepEnd(List<Collider2D> list)
    {
        var body = clears.Next();
        body.list = list;
        StartCoroutine(body);
    }

    /// <summary>Empties a list once the fixed step's triggers are over.</summary>
    sealed class ClearAfterStep : ReusableRoutine
    {
        public List<Collider2D>? list;
        int part;

        protected override void Restart() => part = 0;

        public override bool MoveNext()
        {
            if (part++ == 0)
            {
                Current = WaitForFixedUpdate.Instance;
                return true;
            }
            list?.Clear();
            return false;
        }
    }
}
