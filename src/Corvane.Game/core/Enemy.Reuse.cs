using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// An enemy its spawner made walks again as a new one once it is over: it retires instead of being
/// destroyed, keeps its model and health bar aside, and <see cref="Renew"/> gives it back every value a
/// new copy of its template starts with. So a wave allocates nothing once the first enemies have gone.
/// </summary>
public partial class Enemy
{
    /// <summary>The spawner that made it and takes it back when it is over; none for enemies made elsewhere.</summary>
    internal Spawner? keeper;
    internal Template? madeFrom;
    /// <summary>Fixed time of its retirement.</summary>
    internal float retiredAt;
    bool inKeeping;

    // What the template and Awake gave it.
    (float health, float healthmax, float speed, float speeddefault, float accel, float turnSpeedUp, float waydistb, string tag, Vector3 scale, Color? tint) made;

    // The model kept over a retirement, with the template it came from (none for the plain one) and its
    // place under the enemy as made.
    GameObject? keptModel;
    Template? modelTemplate;
    (Vector3 position, Quaternion rotation, Vector3 scale) modelPose;
    HealthBar? keptBar;
    // The speed-field marker kept over a retirement, its template and the tint it was made with.
    GameObject? keptMarker;
    Template? markerTemplate;
    Color? markerTint;

    void RecordMade()
    {
        Color? tint = GetComponent<SpriteRenderer>() is { } r ? r.color : null;
        made = (health, healthmax, mSpeed, speeddefault, accel, turnSpeedUp, waydistb, gameObject.tag, transform.localScale, tint);
    }

    /// <summary>Back to what the template and Awake left, before it walks again (its model comes back in <see cref="SetGraphics"/>).</summary>
    internal void Renew()
    {
        (health, healthmax, mSpeed, speeddefault, accel, turnSpeedUp, waydistb, _, _, _) = made;
        stopped = false;
        checkpoint = waypoint = 0;
        nextpoint = default;
        waydist = 0f;
        checkpointnext = false;
        tpsvisited.Clear();
        speedbonuses = 0;
        speedbonuseffect = null;
        spawnPos = 0;
        st.Clear();
        invulnerables.Clear();
        immunityEffects.Clear();
        deathCount = 0;
        dead = false;
        exploding = false;
        twoD = false;
        STboldtarget = null;
        animWalkSpeed = animTurn = 0f;
        lastAnimTrigger = null;
        rotationDeg = 0f;
        spawnAccelRoutine = accelercpRoutine = null;
        headingBits = -1;
        heading = new Vector2(float.NaN);
        retiredAt = 0f;
        inKeeping = false;
        gameObject.tag = made.tag;
        transform.localScale = made.scale;
        if (made.tint is { } tint && GetComponent<SpriteRenderer>() is { } r) r.color = tint;
    }

    /// <summary>
    /// Puts the model and the bar aside and retires into the spawner's keeping; false when it cannot be
    /// kept (made elsewhere, or switched off) and must be destroyed.
    /// </summary>
    bool Retiring()
    {
        if (inKeeping) return true;
        if (keeper == null || !IsAlive(keeper) || !IsAlive(gameObject) || !gameObject.activeSelf) return false;
        if (healthBar != null && IsAlive(healthBar))
        {
            healthBar.gameObject.SetActive(false);
            keptBar = healthBar;
        }
        healthBar = null;
        // Set aside switched off at the top of the scene: the spawner holds every enemy and bar, and taking
        // one out of a long list of children costs a search. A model the temple took, or whose body plays
        // its death on its own, is no longer whole.
        var model = enemySkin;
        if (model != null && model.transform.parent == transform && (skin == null || skin.enemySkinP3 == null || skin.enemySkinP3.transform.parent != null && Within(skin.enemySkinP3.transform, model.transform)))
        {
            model.SetActive(false);
            model.transform.SetParent(null, false);
            keptModel = model;
        }
        enemySkin = null;
        skin = null;
        var marker = speedbonuseffect;
        if (marker != null && marker.transform.parent == transform)
        {
            marker.SetActive(false);
            marker.transform.SetParent(null, false);
            keptMarker = marker;
        }
        retiredAt = Time.fixedTime;
        inKeeping = true;
        keeper.Keep(this);
        Retire(gameObject);
        return true;
    }

    static bool Within(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>The kept model back under the enemy as it was made, when it came from <paramref name="model"/>; else it goes.</summary>
    bool TakeKeptModel(Template? model)
    {
        var kept = keptModel;
        keptModel = null;
        if (kept == null) return false;
        if (modelTemplate != model || !IsAlive(kept))
        {
            Destroy(kept);
            return false;
        }
        var t = kept.transform;
        t.SetParent(transform, false);
        t.localPosition = modelPose.position;
        t.localRotation = modelPose.rotation;
        t.localScale = modelPose.scale;
        kept.SetActive(true);
        enemySkin = kept;
        return true;
    }

    void NoteModel(Template? model)
    {
        modelTemplate = model;
        var t = enemySkin!.transform;
        modelPose = (t.localPosition, t.localRotation, t.localScale);
    }

    /// <summary>
    /// The marker the speed fields show on the enemy, at the start and switched off; the kept one (its tint as
    /// made) when it came from <paramref name="template"/>, else a new one.
    /// </summary>
    internal GameObject SpeedMarker(Template? template, Vector2 start)
    {
        var marker = keptMarker;
        keptMarker = null;
        if (marker != null && IsAlive(marker) && markerTemplate == template)
        {
            if (markerTint is { } tint && marker.GetComponentInChildren<SpriteRenderer>(true) is { } sr) sr.color = tint;
            marker.transform.SetParent(transform, false);
        }
        else
        {
            if (marker != null) Destroy(marker);
            marker = template != null ? Instantiate(template, transform) : new GameObject("SpeedFieldEffect");
            marker.transform.SetParent(transform, false);
            markerTemplate = template;
            markerTint = marker.GetComponentInChildren<SpriteRenderer>(true) is { } made ? made.color : null;
        }
        marker.transform.position = new Vector3(start, -0.01f);
        marker.SetActive(false);
        return marker;
    }

    /// <summary>The kept bar back beside the enemy, as a new one would start.</summary>
    HealthBar? TakeKeptBar()
    {
        var bar = keptBar;
        keptBar = null;
        if (bar == null || !IsAlive(bar)) return null;
        bar.gameObject.SetActive(true);
        return bar;
    }
}
