using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A hash of the simulated match: lives, cash, wave, every enemy (position, health, speed, route progress,
/// attributes), every tower (cell, kind, levels, target, damage dealt) and every shot in flight. Two runs that
/// agree on it at a fixed step have simulated the same match up to there, whatever the frame rate or speed.
/// Only the match goes in: nothing the camera, the HUD or the effects stream decide.
/// </summary>
public static class MatchHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    struct Hasher
    {
        public ulong h;
        public void Add(int v) { unchecked { for (int i = 0; i < 4; i++) { h = (h ^ (byte)(v >> (8 * i))) * Prime; } } }
        public void Add(long v) { Add((int)v); Add((int)(v >> 32)); }
        public void Add(bool v) => Add(v ? 1 : 0);
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(System.Numerics.Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    }

    /// <summary>The hash of the current world's match now; 0 without one.</summary>
    public static ulong Compute()
    {
        var g = Globals.SP;
        if (g == null) return 0;
        var h = new Hasher { h = Offset };
        h.Add(LivesAndCash.Lives);
        h.Add(LivesAndCash.Cash);
        h.Add(g.wave);
        h.Add(g.waveon);
        h.Add(g.spawning);
        h.Add(g.gameEnded);

        h.Add(g.spawned.Count);
        foreach (var e in g.spawned)
        {
            if (!EngineObject.IsAlive(e)) { h.Add(-1); continue; }
            h.Add(e.transform.position);
            h.Add(e.health);
            h.Add(e.healthmax);
            h.Add(e.speed);
            h.Add(e.checkpoint);
            h.Add(e.waypoint);
            h.Add(e.dead);
            h.Add(e.st.STarmor);
            h.Add(e.st.STarmordown);
            h.Add(e.st.STrevive);
            h.Add(e.st.STfly);
            h.Add(e.gameObject.activeSelf);
        }

        foreach (var t in EngineObject.FindObjectsOfType<Towerinfo>())
        {
            h.Add(t.mainTile.x);
            h.Add(t.mainTile.y);
            h.Add(t.type);
            h.Add(t.upgradeLevel);
            h.Add(t.upgradeDamageLevel);
            h.Add(t.upgradeRangeLevel);
            h.Add(t.damageTotal);
            var w = t.GetComponent<TowerWeapon>();
            if (w == null) continue;
            h.Add((int)w.targetingType);
            h.Add(w.target != null ? w.target.GetComponent<Enemy>()?.spawnPos ?? -2 : -1);
            h.Add(w.shotsFired);
        }

        foreach (var p in EngineObject.FindObjectsOfType<Projectile_Tracking>()) h.Add(p.transform.position);
        foreach (var p in EngineObject.FindObjectsOfType<Projectile_NoTracking>()) h.Add(p.transform.position);
        foreach (var p in EngineObject.FindObjectsOfType<Projectile_Instant>()) h.Add(p.transform.position);
        foreach (var p in EngineObject.FindObjectsOfType<Projectile_Flame>()) h.Add(p.transform.position);
        return h.h;
    }
}
