using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

public partial class Enemy
{
    /// <summary>An enemy whose death blast is running; blasts skip it so two reviving exploders cannot kill each other forever.</summary>
    bool exploding;

    /// <summary>
    /// The one entry for damage. Refusals first, then the modifiers in their fixed order
    /// (shields, Close, Distant, Extradamage, armour, Clamparmor). True when damage was dealt.
    /// </summary>
    public bool Damage(float amount, GameObject? origin, bool noTower)
    {
        var g = Globals.SP;
        if (health <= 0f || dead) return false;
        if (!noTower && origin == null) return false;
        if (gameObject.tag == TagInvulnerable) return false;
        if (g == null || g.gameEnded) return false;

        Vector3 originPos = origin != null ? origin.transform.position : transform.position;

        if (st.STleftshield && GetImpactDirection(originPos) <= 0f) { Shield(true); return false; }
        if (st.STrightshield && GetImpactDirection(originPos) >= 0f) { Shield(false); return false; }

        float d = Vector2.Distance(bodyPosition, originPos.XY());
        if (st.STclose) amount = 1f / MathF.Max(d, 1.5f) * 3f * amount;
        if (st.STdistant) amount = amount * MathF.Pow(MathF.Max(d, 1f), 0.7f) * 0.4f;
        if (st.STextradamage) amount += 3 * g.wave;
        if (st.STarmor != 0)
        {
            amount -= st.STarmor;
            if (amount < 0.5f) amount = 0.5f;
        }
        if (st.STclamparmor) amount = MathF.Min(amount, 10f);

        health -= amount;
        bool kill = health <= 0f;
        if (kill && UseR.gameMode != UseR.GameModes.multiPlayer) amount += health;

        g.damagePerWave += amount;
        g.damageTotal += amount;

        if (!firstDamage)
        {
            firstDamage = true;
            var board = PFLeaderboard.playedLeaderboard;
            if (UseR.gameMode == UseR.GameModes.leaderBoard && board != null && board.oneTry)
                PFLeaderboard.UpdateLeaderboardScore(g.wave, 0);
            if (UseR.ChallangeMod == UseR.ChallangeModes.challangeAccepted && ChallangeMapGen.stateOfChallenged != null)
            {
                // A started challenge counts as lost until it is won.
                string key = ChallangeMapGen.stateOfChallenged.playFabId + "CM";
                if (Prefs.GetString(key, "LL") != "W" + ChallangeMapGen.mapId)
                {
                    Prefs.SetString(key, "L" + ChallangeMapGen.mapId);
                    Game.SP?.ChallangeModeScoreUpdate(false);
                }
            }
        }

        // Tower credit. A blast (noTower) has no tower, so it takes no credit, revenge or target drop.
        var tower = noTower || origin == null ? null : origin.GetComponentInParent<Towerinfo>();
        if (tower != null)
        {
            tower.damagePerWave += amount;
            if (UseR.gameMode == UseR.GameModes.multiPlayer) BattleLine.ChangeDamage(amount, tower.isMineBuilt);
        }

        if (kill)
        {
            g.killsperwave += 1;
            if (tower != null) tower.kills += 1;
            // Revenge (STrevenge) and the target drop (STlivesinvulnarble) act on this tower's weapon.
            var weapon = tower != null ? tower.GetComponent<TowerWeapon>() : null;
            if (weapon != null)
            {
                if (st.STrevenge) weapon.startrevenge();
                if (st.STlivesinvulnarble) weapon.target = null;
            }
            Explode();
        }
        else
        {
            skin?.Damage(amount, healthmax, originPos);
            Trigger(AnimTriggerDamageTaken);
        }
        return amount > 0f;
    }

    /// <summary>The shield that blocked a hit, on its side of the enemy.</summary>
    void Shield(bool left)
    {
        if (STobjshield == null) return;
        var fx = Instantiate(STobjshield, transform);
        fx.transform.localPosition = new Vector3(0f, left ? 0.3f : -0.3f, twoD ? -0.1f : EnemyTop(0.8f));
        fx.transform.rotation = Mathx.RotZ(rotation + (left ? 180f : 0f));
    }

    /// <summary>The kill: a revive, or removal with the death effects of the attributes.</summary>
    public void Explode()
    {
        var g = Globals.SP;
        if (g == null) return;
        bool single = UseR.gameMode != UseR.GameModes.multiPlayer;
        exploding = true;
        try
        {
            if (st.STrevive)
            {
                deathCount += 1;
                healthBar?.FlashBackground(Color.red);
                if (st.STpowerup) healthmax *= 1.5f;
                if (st.STlivesinvulnarble) StartCoroutine(livesinvulnarble());
                int finalAmount = Spawner.SP?.finalspawnamount ?? 0;
                if (single && plusLivesGained < 1.5f * finalAmount)
                {
                    plusLivesGained += 1;
                    LivesAndCash.UpdateLives(1);
                    if (STobjBonusLives != null)
                    {
                        var fx = Instantiate(STobjBonusLives);
                        fx.transform.position = transform.position + new Vector3(0f, 0f, UseR.SP?.skinPack == 2 ? 0f : -3f);
                    }
                }
                health = healthmax;
            }
            else
            {
                g.spawned.Remove(this);
                if (!g.spawning && g.spawned.Count == 0) Spawner.SP?.SlowDownEffect();
            }

            // Nested kills change the list, so each pass walks a snapshot and skips whoever died meanwhile.
            if (st.STexplode)
            {
                foreach (var o in Neighbours(g))
                {
                    if (!Alive(o, g) || o.exploding) continue;
                    o.Damage(o.health * 0.5f, gameObject, true);
                    BlastEffect(o, STobjexplode);
                }
            }
            if (st.STheal)
            {
                foreach (var o in Neighbours(g))
                {
                    if (!Alive(o, g)) continue;
                    o.healthmax *= 1.2f;
                    o.health *= 1.2f;
                    BlastEffect(o, STobjheal);
                }
            }

            if (st.STspeedup)
            {
                foreach (var o in g.spawned.ToArray())
                {
                    if (o == null || o.dead) continue;
                    o.speed *= 1.1f;
                    o.speeddefault *= 1.1f;
                }
            }
        }
        finally { exploding = false; }

        DeathLooks();
        if (!st.STrevive) DestroyEnemy(false);
    }

    /// <summary>The burst from the pool, the revive glow, and debris above graphics level 2; all draws from the effects stream.</summary>
    void DeathLooks()
    {
        var pool = Pool.SP;
        if (death != null && pool != null)
        {
            var fx = pool.Inst(death, true);
            if (transform.localScale.X != 1f) fx.transform.localScale = transform.localScale;
            fx.transform.position = transform.position + new Vector3(0f, 0f, twoD ? 0f : EnemyTop(0f));
        }
        if (st.STrevive && reviveeffect != null && pool != null)
            pool.Inst(reviveeffect, transform.position, Quaternion.Identity, transform);
        if ((UseR.SP?.SGraphicsUnchanged ?? 0) <= 2 || expParts.Length == 0) return;
        var used = new bool[expParts.Length];
        int made = 0;
        while (made < expParts.Length)
        {
            int bound = RandomPlus.RangeForEffects(2, 6);
            if (made >= bound) break;
            int index;
            do index = RandomPlus.RangeForEffects(0, expParts.Length); while (used[index]);
            used[index] = true;
            made++;
            if (expParts[index] is { } part)
                Instantiate(part, transform.position + new Vector3(0f, 0f, twoD ? 0f : EnemyTop(-0.1f)), Quaternion.Identity);
        }
    }

    void BlastEffect(Enemy other, Template? template)
    {
        if (template == null || other.dead) return;
        var fx = Instantiate(template, other.transform);
        fx.transform.localPosition = new Vector3(0f, 0f, twoD ? 0f : EnemyTop(0.8f));
    }

    List<Enemy> Neighbours(Globals g)
    {
        var here = bodyPosition;
        var list = new List<Enemy>();
        foreach (var o in g.spawned)
            if (o != this && o != null && !o.dead && Vector2.Distance(o.bodyPosition, here) <= 2.6f) list.Add(o);
        return list;
    }

    bool Alive(Enemy o, Globals g) => o != null && !o.dead && o.health > 0f && g.spawned.Contains(o);

    /// <summary>Takes the enemy out of the scene, dead or at the finish.</summary>
    public void DestroyEnemy(bool reachedEnd)
    {
        // Pooled effects stay in their pool; the rest under the enemy goes with it.
        for (int i = 0; i < transform.childCount;)
        {
            var t = transform.GetChild(i);
            if (t.gameObject.tag == Pool.PooledTag) t.SetParent(null, true);
            else i++;
        }
        dead = true;
        if (!reachedEnd) skin?.DeathAnimP3(null);
        gameObject.tag = TagBeingDestroyed;
        if (Retiring()) return;
        RemoveHealthBar();
        Destroy(gameObject);
    }
}
