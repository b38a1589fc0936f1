using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>Owns the wave cycle: starts waves, spawns enemies on the fixed step and closes each wave.</summary>
public partial class Spawner : Component
{
    static readonly WorldLocal<Spawner?> SPLocal = new();
    public static Spawner? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>Flags of the enemy spawned last, i.e. of the running wave.</summary>
    public Enemy.ST st = new();
    /// <summary>Fixed-step time at which the current wave's spawning began.</summary>
    public float spawnFixedTimeStart;
    public float spawntime = 0.9f;
    public int finalspawnamount = 10;
    public float wavehealthwithatt;
    /// <summary>Duel countdown between waves, in tenths of a second.</summary>
    public int roundWaitMultiPlayer = 250;
    public int gameSpeedInPrevWave = 1;
    public List<GameObject> effectsForWave = new();
    public GameObject? STbold;
    public Routine? slowDown;

    /// <summary>Time scale over real seconds of the last-kill slow motion (keys: time, value).</summary>
    public (float t, float v)[] slowDownCurve = { (0f, 0.25f), (0.4f, 0.25f), (0.8f, 1f) };

    // Designer templates; when absent the enemy carries plain marker objects or none.
    public Template? speedfieldeffect;
    public Template? STstun;
    public Template? STtowerhug;
    public Template? STtowerSpeedDown;
    /// <summary>The attribute symbol of 2D skins (two child sprites) and its picture per attribute.</summary>
    public Template? STsymbolobj;
    public Sprite? STsymbolrevive, STsymbolregen, STsymbolarmor, STsymbolarmordown, STsymbolarmorclamp, STsymbolrevivepowerup,
        STsymbolreviveinv, STsymbolextradamage, STsymboldistant, STsymbolclose;

    /// <summary>Number of wave ends that ran their closing steps (each wave ends once).</summary>
    public int wavesEnded { get; private set; }

    protected override void Start()
    {
        SP = this;
        if (MatchMaking.serverRanked) roundWaitMultiPlayer = 200;
        var g = Globals.SP;
        if (g != null) g.wavecurrenttype = SpawnTypeOf(g.wave);
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
            StartCoroutine(AutoStartSpawn(MatchMaking.serverRanked ? 450 : 600));
        Enemy.firstDamage = false;
    }

    static int SpawnTypeOf(int wave)
    {
        int n = Globals.SP?.spawntypeattribute?.Length ?? 0;
        return n > 0 ? wave % n : 0;
    }

    static List<WaveType> AttributesOf(int spawnType)
    {
        var all = Globals.SP?.spawntypeattribute;
        if (all == null || spawnType < 0 || spawnType >= all.Length || all[spawnType] == null) return new List<WaveType>();
        return all[spawnType];
    }

    // ---- formulas ----

    /// <summary>Cash paid when a wave ends, for the new wave number.</summary>
    public static int IncomeCalc(int wave)
    {
        float p = 0.7f;
        if (UseR.gameMode == UseR.GameModes.multiPlayer && wave >= 22)
            p = 0.7f * MathF.Min(3.6f, MathF.Pow(1.05f, wave - 21));
        return (int)(MathF.Pow(wave, p) * 10f + 3f * wave + 1f);
    }

    /// <summary>Enemy life of wave <paramref name="wave"/>; the first argument is not used.</summary>
    public static float WaveHealthCalc(float health, int wave)
    {
        var g = Globals.SP!;
        float B = WaveType.GetWaveLifeBase(g.mapWorldSize.x * g.mapWorldSize.y, wave);
        int n = g.spawnAmount;
        int s = g.spawnpoints?.Length ?? 0;
        int t = g.teleportpointamount;
        float H = (0.06f * wave + 0.9f) * (MathF.Pow(0.9f, MathF.Pow(n, 0.9f)) + 0.1f) * B * (0.04f * t + 0.15f * s + 0.5f);
        if (wave >= 13)
        {
            // The match's own difficulty: the static of the user object may still be -1 or from an earlier match.
            int d = g.seedDifficulty;
            float D = d < 60 ? 8f : MathF.Ceiling((d - 60) / 20f) * 3f + 8f;
            H *= MathF.Pow((wave - 12) / D + 1f, 3.5f);
        }
        return H;
    }

    /// <summary>What one cash spot pays at the end of a wave.</summary>
    public static int CashSpotCalc(float bonus, int activeCount, int wave)
        => Math.Max(1, (int)MathF.Round((wave - 1) * bonus * activeCount, MidpointRounding.ToEven));

    /// <summary>Number of enemies of spawn type <paramref name="waveType"/>.</summary>
    public static int GetWaveAmount(int waveType)
    {
        int n = Globals.SP?.spawnAmount ?? 0;
        foreach (var a in AttributesOf(waveType))
        {
            if (a.ID == 13) n = 1;
            else if (a.ID == 1) n = n / 5 + 1;
        }
        return n;
    }

    // ---- starting a wave ----

    /// <summary>Single-player start of the next wave (the start button).</summary>
    public void spawnstart()
    {
        var g = Globals.SP;
        if (g == null || g.waveon) return;
        if (Game.SP != null && Game.SP.aMenuActive) return;
        if (Game.SP != null && Game.SP.gamespeed == 0) Game.SP.GameStopButton();
        StartCoroutine(Spawn());
    }

    /// <summary>A duel's wave start, on every client, after the relay has set the wave number.</summary>
    public void NetworkStartedSpawn()
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer) return;
        var g = Globals.SP;
        if (g == null) return;
        // A start that overtakes the end of the running wave: that end must count up to this wave, not past it.
        if (g.waveon) remoteWaveStart = g.wave;
        if (Game.SP != null) Game.SP.spawnStartText = "";
        StartCoroutine(Spawn());
        NetworkmServer.SP?.SetCountback(roundWaitMultiPlayer);
    }

    int? remoteWaveStart;

    public void SlowDownEffect()
    {
        StopCoroutine(slowDown);
        slowDown = StartCoroutine(SlowDown());
    }

    IEnumerator SlowDown()
    {
        if (Globals.SP == null || Globals.SP.gameEnded) yield break;
        float t = 0f;
        float end = slowDownCurve[^1].t;
        while (t < end)
        {
            t += Time.unscaledDeltaTime;
            Game.SetTimeScale(EvaluateSlowDown(t));
            yield return null;
        }
    }

    float EvaluateSlowDown(float t)
    {
        var k = slowDownCurve;
        if (t <= k[0].t) return k[0].v;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return Mathx.Lerp(k[i - 1].v, k[i].v, (t - k[i - 1].t) / (k[i].t - k[i - 1].t));
        return k[^1].v;
    }

    IEnumerator Spawn()
    {
        var g = Globals.SP!;
        var game = Game.SP;
        if (slowDown != null && slowDown.IsRunning)
        {
            slowDown.Stop();
            slowDown = null;
            if (game != null) Game.SetTimeScale(game.gamespeed);
        }

        bool duel = UseR.gameMode == UseR.GameModes.multiPlayer;
        if (!duel)
        {
            if (game != null) game.gamespeed = gameSpeedInPrevWave;
        }
        else
        {
            // a classic room's wave-end barrier starts over with every wave
            NetworkmServer.waveClassicEnded = false;
            NetworkmServer.waveClassicEndedForActor.Clear();
            BattleLine.UpdateWinAmountBase();
            while (g.waveon || g.spawning)
            {
                Log.Error("Globals.SP.waveon: " + (g.waveon ? "True" : "False") + " wave: " + g.wave
                    + " Globals.SP.spawning: " + (g.spawning ? "True" : "False") + " Globals.SP.spawned.Count: " + g.spawned.Count);
                if (!g.spawning) ClearSpawned(g);
                yield return WaitForFixedUpdate.Instance;
            }
            ClearSpawned(g);
            if (game != null)
            {
                game.gamespeed = gameSpeedInPrevWave;
                if (MatchMaking.serverRanked && g.seedDifficulty > 19 && game.gamespeed < 2) game.gamespeed = 2;
            }
        }

        if (game != null)
        {
            Game.SetTimeScale(game.gamespeed);
            if (game.gamespeed != 1 && UseR.SP != null && UseR.SP.SxLowGraphics) game.SpeedUpGraphics(true);
            game.WaveOn(true);
        }

        // roll the wave statistics over
        g.damageTotalPast += g.damagePerWave;
        g.kills += g.killsperwave;
        g.damagePerWave = 0f;
        g.killsperwave = 0;
        foreach (var t in g.towersbuilt)
        {
            var ti = t != null ? t.GetComponent<Towerinfo>() : null;
            if (ti == null) continue;
            ti.damageTotal += ti.damagePerWave;
            ti.damagePerWave = 0f;
            ti.upgradeCostsPerWave = 0;
        }
        // The towers of the build phase lose their cyan mark: from now on they sell at half.
        if (TowerUI.SP is { } tui)
        {
            foreach (var t in tui.towersbuiltatwave)
                if (t != null && t.GetComponent<Towerinfo>()?.baseSprite is { } splat) splat.color = Color.white.WithAlpha(splat.color.a);
            tui.towersbuiltatwave.Clear();
        }

        g.spawning = true;
        g.waveon = true;
        Pathfind.SP?.WaveState(true);
        TowerUI.SP?.UpdateCosts();
        Enemy.plusLivesGained = 0;
        Enemy.livesLostPerWave = 0;

        var attrs = AttributesOf(g.wavecurrenttype);
        finalspawnamount = GetWaveAmount(g.wavecurrenttype);
        spawntime = 0.9f;
        wavehealthwithatt = g.wavehealth;
        bool hasFreeze = false;
        foreach (var a in attrs)
        {
            wavehealthwithatt = WaveType.GetLifeModified(wavehealthwithatt, a.ID);
            switch (a.ID)
            {
                case 1: spawntime *= 2.8f; break;
                case 7: hasFreeze = true; break;
                case 10: spawntime *= 0.5f; break;
                case 11: spawntime *= 2f; break;
                case 18: Pathfind.SP!.StAir = true; break;
                case 25: Pathfind.SP!.StAir = true; spawntime *= 1.5f; break;
                case 28:
                    g.STbasetowerspeed = true;
                    foreach (var t in g.towersbuilt)
                    {
                        var ti = t != null ? t.GetComponent<Towerinfo>() : null;
                        if (ti == null || ti.upgradeLevel <= 0) continue;
                        var marker = STtowerSpeedDown != null ? Instantiate(STtowerSpeedDown, t!.transform) : new GameObject("STtowerSpeedDown");
                        marker.transform.SetParent(t!.transform, false);
                        effectsForWave.Add(marker);
                    }
                    break;
                case 34:
                    STbold = MostUpgradedTower(g);
                    break;
            }
        }

        Pathfind.SP!.PathGen();
        Messenger.Broadcast("WaveStartsIn", 0.2f);
        Replay.SP?.OnWaveended(g.wave);

        yield return new WaitForFixedTime(0.2f);
        spawnFixedTimeStart = Time.fixedTime;

        var legs = Pathfind.SP.waypoints;
        Vector2 start = legs[0][0];
        Vector2 first = legs[0].Count > 1 ? legs[0][1] : start;
        float angle = MathF.Atan2(first.Y - start.Y, first.X - start.X) * 57.29578f;
        var template = SpawnTemplate(g);

        for (int i = 0; i < finalspawnamount; i++)
        {
            SpawnEnemy(template, start, angle, wavehealthwithatt, attrs);
            bool last = i == finalspawnamount - 1;
            StartMarker(g, start)?.Entered(last);
            if (last) g.spawning = false;

            float next = Time.fixedTime + spawntime;
            bool freezeMarked = false;
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                float now = Time.fixedTime;
                float w = (now - spawnFixedTimeStart) % 8f;
                if (hasFreeze && w > 5f)
                {
                    if (!freezeMarked) { next += 8f - w; freezeMarked = true; }
                }
                else freezeMarked = false;
                if (now + 1e-4f >= next) break;
            }
        }

        StartCoroutine(waveendcheck());
    }

    /// <summary>
    /// One enemy of the running wave at the route's start, heading to the first point, with its life and
    /// the wave's attributes, listed as spawned.
    /// </summary>
    public Enemy SpawnEnemy(Template template, Vector2 start, float angle, float health, List<WaveType> attrs)
    {
        var g = Globals.SP!;
        var e = NewEnemy(template, new Vector3(start, 0f), Mathx.RotZ(angle));
        e.rotation = angle;
        if (g.speedfieldsnegamount + g.speedfieldsposamount > 0) e.speedbonuseffect = e.SpeedMarker(speedfieldeffect, start);
        if (UseR.gameMode == UseR.GameModes.multiPlayer) e.st.STrevive = true;
        e.health = e.healthmax = health;
        SetUpAttributes(e, attrs, g.wave);

        e.spawnPos = g.spawned.Count;
        st = e.st;
        g.spawned.Add(e);
        return e;
    }

    // Enemies that are over wait here to walk again as new ones, so waves make no garbage. A shot still
    // flying at one that died, or a burn still due, must not find it walking again: they are over long before.
    readonly List<Enemy> kept = new();
    const float KeptFor = 5f;
    /// <summary>Off: every enemy is made new and destroyed when over (to compare a match both ways).</summary>
    internal bool keepsEnemies = true;

    /// <summary>Takes an enemy it made back for reuse.</summary>
    internal void Keep(Enemy e) => kept.Add(e);

    Enemy NewEnemy(Template template, Vector3 at, Quaternion rot)
    {
        // In the order they retired: once one is too young or still listed by the engine, so are all after it.
        for (int i = 0; i < kept.Count; i++)
        {
            var e = kept[i];
            if (Time.fixedTime - e.retiredAt < KeptFor || !CanReuse(e.gameObject)) break;
            if (e.madeFrom != template) continue;
            kept.RemoveAt(i);
            e.Renew();
            Reuse(e.gameObject, at, rot, transform);
            e.SetGraphics();
            return e;
        }
        var go = Instantiate(template, at, rot, transform);
        var made = go.GetComponent<Enemy>() ?? Enemy.Equip(go);
        made.keeper = keepsEnemies ? this : null;
        made.madeFrom = template;
        return made;
    }

    /// <summary>The tower with the most upgrades over its three paths; the first one wins a tie.</summary>
    static GameObject? MostUpgradedTower(Globals g)
    {
        GameObject? best = null;
        int most = -6;
        foreach (var t in g.towersbuilt)
        {
            var ti = t != null ? t.GetComponent<Towerinfo>() : null;
            if (ti == null) continue;
            int n = ti.upgradeLevel + ti.upgradeDamageLevel + ti.upgradeRangeLevel;
            if (n > most) { most = n; best = t; }
        }
        return best;
    }

    void ClearSpawned(Globals g)
    {
        for (int k = g.spawned.Count - 1; k >= 0; k--)
        {
            var e = g.spawned[k];
            g.spawned.RemoveAt(k);
            if (e != null) e.DestroyEnemy(false);
        }
    }

    static Template SpawnTemplate(Globals g)
    {
        var types = g.spawntype;
        if (types != null && g.wavecurrenttype < types.Length && types[g.wavecurrenttype] != null) return types[g.wavecurrenttype]!;
        return Enemy.DefaultTemplate;
    }

    static CheckPoint? StartMarker(Globals g, Vector2 start)
    {
        if (g.towers == null) return null;
        var c = Coord.GridInt(new Vector3(start, 0f));
        if (c.x < 0 || c.y < 0 || c.x >= g.towers.GetLength(0) || c.y >= g.towers.GetLength(1)) return null;
        return g.towers[c.x, c.y]?.GetComponent<CheckPoint>();
    }

    /// <summary>Per-enemy set-up by attribute ID, in list order.</summary>
    public void SetUpAttributes(Enemy e, List<WaveType> attrs, int wave)
    {
        // 2D skins show size and symbols; 3D models carry their attributes in their own looks
        bool flat = UseR.SP?.skinPackLoaded is { skinPack3D: false };
        for (int k = 0; k < attrs.Count; k++)
        {
            var a = attrs[k];
            if (flat && SymbolOf(a.ID) is { } symbol) Symbol(e, symbol, k);
            switch (a.ID)
            {
                case 1: if (flat) e.transform.localScale *= 1.5f; break;
                case 13: if (flat) e.transform.localScale *= 2f; break;
                case 2: e.st.STarmor = Math.Min(24, 2 * wave + 1); break;
                case 3: e.speed *= 0.5f; e.speeddefault *= 0.5f; break;
                case 4: e.speed *= 2f; e.speeddefault *= 2f; break;
                case 5: e.strengthenstart(); break;
                case 6: e.weakenstart(); break;
                case 7: e.speed *= 1.8f; e.freezestart(); break;
                case 8: e.regenstart(); break;
                case 9: e.st.STrevive = true; break;
                case 12: e.invulnarblestart(); break;
                case 14: e.st.STexplode = true; break;
                case 15: e.st.STarmor = Math.Min(24, 3 * wave + 1); e.st.STarmordown = e.st.STarmor; break;
                case 16: e.st.STspeedup = true; break;
                case 17: e.st.STheal = true; break;
                case 18: Tint(e, 0.4f); e.st.STfly = true; break;
                case 19: Attach(e, STstun, "STstun"); break;
                case 20: e.st.STrevenge = true; break;
                case 21: e.st.STclamparmor = true; break;
                case 22: e.st.STrevive = true; e.st.STpowerup = true; break;
                case 23: e.st.STacceleration = true; break;
                case 24: Attach(e, STtowerhug, "STtowerhug"); break;
                case 25: Tint(e, 0.48f); e.st.STdrunkenghost = true; e.st.STfly = true; e.speed *= 1.6f; e.speeddefault *= 1.6f; break;
                case 26: e.st.STleftshield = true; break;
                case 27: e.st.STrightshield = true; break;
                case 29: e.st.STextradamage = true; break;
                case 30: e.fastturningstart(); break;
                case 31: e.slowturningstart(); break;
                case 32: e.st.STclose = true; break;
                case 33: e.st.STdistant = true; break;
                case 34: e.STboldtarget = STbold; e.boldstart(); break;
                case 35: e.st.STrevive = true; e.st.STlivesinvulnarble = true; break;
            }
        }
    }

    Sprite? SymbolOf(int id) => id switch
    {
        2 => STsymbolarmor,
        8 => STsymbolregen,
        9 => STsymbolrevive,
        15 => STsymbolarmordown,
        21 => STsymbolarmorclamp,
        22 => STsymbolrevivepowerup,
        29 => STsymbolextradamage,
        32 => STsymbolclose,
        33 => STsymboldistant,
        35 => STsymbolreviveinv,
        _ => null,
    };

    // each further symbol of one enemy a quarter turn on, so they do not cover each other
    void Symbol(Enemy e, Sprite sprite, int k)
    {
        if (STsymbolobj == null) return;
        var p = e.transform.position;
        var go = Instantiate(STsymbolobj, new Vector3(p.X, p.Y, p.Z - 0.1f), Mathx.RotZ(k * 90f), e.transform);
        int set = 0;
        foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.gameObject != go && set++ < 2) r.sprite = sprite;
    }

    // the see-through look of flying enemies, where the template has a picture
    static void Tint(Enemy e, float alpha)
    {
        var r = e.GetComponent<SpriteRenderer>();
        if (r != null) r.color = new Color(1f, 1f, 1f, alpha);
    }

    static void Attach(Enemy e, Template? t, string name)
    {
        var go = t != null ? Instantiate(t, e.transform) : new GameObject(name);
        go.transform.SetParent(e.transform, false);
        go.transform.localPosition = Vector3.Zero;
    }

    // ---- the end of a wave ----

    IEnumerator waveendcheck()
    {
        var g = Globals.SP!;
        while (g.spawned.Count > 0) yield return WaitForFixedUpdate.Instance;

        Messenger.Broadcast("WaveendedCP", g.wave);
        Messenger.Broadcast("WaveendedTP", g.wave);
        Messenger.Broadcast("WaveendedTower", g.wave);
        g.waveon = false;
        Pathfind.SP?.WaveState(false);
        if (remoteWaveStart is int rw)
        {
            g.wave = rw - 1;
            remoteWaveStart = null;
        }
        WaveEndIncrements();
        wavesEnded++;
        if (g.wave == 2) TutorialGame.SP?.StartTut(TutorialGame.Types.upgradeTower);
        bool duel = UseR.gameMode == UseR.GameModes.multiPlayer;
        if (duel && !AI.On) NetworkmServer.SP?.UpdateWaveRoomHash(g.wave);

        var game = Game.SP;
        if (game != null)
        {
            gameSpeedInPrevWave = game.gamespeed;
            Game.SetTimeScale(1);
            game.gamespeed = 1;
        }
        g.STbasetowerspeed = false;
        foreach (var fx in effectsForWave) Destroy(fx);
        effectsForWave.Clear();

        g.wavecurrenttype = SpawnTypeOf(g.wave);
        if (UseR.SP != null && UseR.SP.SxLowGraphics) game?.SpeedUpGraphics(false);

        bool air = false;
        foreach (var a in AttributesOf(g.wavecurrenttype)) if (WaveType.IsAir(a.ID)) air = true;
        bool airChanged = Pathfind.SP!.StAir != air;
        Pathfind.SP.StAir = air;

        if (UseR.SP != null)
        {
            string L = UseR.SP.Level.ToString(), d = UseR.SP.Leveldifficulty.ToString();
            if (Prefs.GetInt("lvlstatus" + L + "x" + d, 0) < g.wave)
            {
                Prefs.SetInt("lvlstatus" + L + "x" + d, g.wave);
                Prefs.SetInt("lvldamage" + L + "x" + d, 0);
            }
        }

        bool towersChanged = false;
        var ui = TowerUI.SP;
        if (ui != null && (ui.towersbuiltunderwave.Count > 0 || ui.towerssoldunderwave.Count > 0))
        {
            foreach (var built in ui.towersbuiltunderwave)
                if (built != null)
                    foreach (var ti in built.GetComponentsInChildren<Towerinfo>(true)) ti.BuiltUnderWaveEnd();
            foreach (var sold in ui.towerssoldunderwave) Destroy(sold);
            ui.towersbuiltunderwave.Clear();
            ui.towerssoldunderwave.Clear();
            towersChanged = true;
        }

        if (duel && game != null)
        {
            game.spawnStartCountDown = 0f;
            game.spawnStartText = "Off";
        }

        if (!g.gameEnded)
        {
            int active = SpotCash.actives.Count;
            for (int j = 0; j < active; j++)
            {
                var spot = SpotCash.actives[j];
                spot.StartFlash(CashSpotCalc(spot.bonus, spot.activeAmount, g.wave), 0.6f + 0.2f * j);
            }
        }

        if (airChanged || towersChanged) Pathfind.SP.PathGen();
        // A selected tower of the player can be sold (and the angle tower turned) again.
        if (ui != null && ui.selectionType == TowerUI.SelectionType.Tower) ui.UpdateCosts();

        // After the end of the match the end screen has already counted this wave's kills.
        if (!g.gameEnded) WaveEndEvenAtDeath();
        game?.WaveOn(false);
        if (AI.On) AI.WaveEnd();

        yield return new WaitForFixedTime(0.2f);
        if (duel)
        {
            if (UseR.GameModeClassicMultiplayer) NetworkmServer.SP?.SendWaveEnd();
            StartCoroutine(AutoStartSpawn(roundWaitMultiPlayer));
        }
    }

    /// <summary>The numeric wave-end step: wave number, income and the next wave's health.</summary>
    public void WaveEndIncrements()
    {
        var g = Globals.SP!;
        if (g.gameEnded) return;
        g.wave += 1;
        LivesAndCash.UpdateCash(IncomeCalc(g.wave));
        g.wavehealth = WaveHealthCalc(0f, g.wave);
    }

    /// <summary>Kill and damage achievement progress; also flushed by the end of the match.</summary>
    public void WaveEndEvenAtDeath()
    {
        var g = Globals.SP;
        if (g == null || AutoBalancer.testingActive) return;
        Achievements.IncrementAchievement(AchievementKills, g.killsperwave);
        Achievements.IncrementAchievement(AchievementKillsMore, g.killsperwave);
        int stored = Prefs.GetInt("KillsAchievement", 0) + g.killsperwave;
        Achievements.IncrementAchievement(AchievementKillsHundreds, stored / 100);
        Prefs.SetInt("KillsAchievement", stored % 100);
        string? damage = g.damageTotal >= 1_000_000 ? AchievementDamage1M
            : g.damageTotal >= 200_000 ? AchievementDamage200K
            : g.damageTotal >= 25_000 ? AchievementDamage25K
            : g.damageTotal >= 1_000 ? AchievementDamage1K : null;
        if (damage != null) Achievements.ReportProgress(damage, 100);
    }

    // The game-services achievement identifiers of kills and damage (settings of the game-services account).
    public const string AchievementKills = "kills", AchievementKillsMore = "kills_more", AchievementKillsHundreds = "kills_hundreds";
    public const string AchievementDamage1K = "damage_1k", AchievementDamage25K = "damage_25k", AchievementDamage200K = "damage_200k", AchievementDamage1M = "damage_1m";

    // ---- duel countdown ----

    /// <summary>The duel countdown in tenths of a second, in real time so it runs at any speed and while paused.
    /// Only the master client's count changes; the others receive it through the relay.</summary>
    IEnumerator AutoStartSpawn(int length)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (NetworkmServer.SP == null) Log.Error($"{Time.realtimeSinceStartup:0.0} Countdown waits for the network hub");
        while (NetworkmServer.SP == null) yield return new WaitForSecondsRealtime(0.1f);
        NetworkmServer.SP.SetCountback(length);

        var g = Globals.SP!;
        if (UseR.GameModeClassicMultiplayer && g.wave >= 2)
        {
            while (!NetworkmServer.waveClassicEnded) yield return new WaitForSecondsRealtime(0.1f);
            NetworkmServer.waveClassicEnded = false;
            NetworkmServer.waveClassicEndedForActor.Clear();
        }

        var hub = NetworkmServer.SP;
        int start = hub != null ? hub.countback : 0;
        if (g.gameEnded) yield break;

        var game = Game.SP;
        while (true)
        {
            hub = NetworkmServer.SP;
            if (g.waveon) break;
            if (hub == null) { Log.Error("!bahh: " + hub); break; }
            if (hub.countback >= 1)
            {
                hub.SetCountback(hub.countback - 10);
                if (hub.countback != start && game != null)
                {
                    game.spawnStartCountDown = hub.countback / (float)length;
                    game.spawnStartText = MathF.Ceiling(hub.countback / 10f).ToString();
                }
            }
            if (hub.countback < 1) break;
            yield return new WaitForSecondsRealtime(1f);
        }

        if (g.waveon || NetworkmServer.SP == null) yield break;
        if (game != null)
        {
            if (game.gamespeed <= 0) game.GameStopButton();
            game.spawnStartCountDown = 0f;
        }
        NetworkmServer.SP.SendStartSpawn(g.wave);
    }
}
