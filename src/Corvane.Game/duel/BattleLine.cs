using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The duel's damage battle line, as the match feeds and reads it.</summary>
public class BattleLine : Component
{
    static readonly WorldLocal<BattleLine?> SPLocal = new();
    public static BattleLine? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The local player's side: 0 the host (master client), 1 the joiner.</summary>
    static readonly WorldLocal<int> yourIdLocal = new();
    public static int yourId { get => yourIdLocal.Value; set => yourIdLocal.Value = value; }
    /// <summary>Both sides' damage at the start.</summary>
    static readonly WorldLocal<float> startDamageLocal = new();
    public static float startDamage { get => startDamageLocal.Value; set => startDamageLocal.Value = value; }
    static readonly WorldLocal<string> EnemyNameLocal = new(() => "");
    public static string EnemyName { get => EnemyNameLocal.Value; set => EnemyNameLocal.Value = value; }
    /// <summary>The opponent's backend id: "-1" in a classic room, where the opponent is the best of the others.</summary>
    static readonly WorldLocal<string> EnemyBackendIdLocal = new(() => "");
    public static string EnemyBackendId { get => EnemyBackendIdLocal.Value; set => EnemyBackendIdLocal.Value = value; }
    /// <summary>The opponent's relay player, or none.</summary>
    static readonly WorldLocal<RelayPlayer?> enemyPlayerLocal = new();
    public static RelayPlayer? enemyPlayer { get => enemyPlayerLocal.Value; set => enemyPlayerLocal.Value = value; }

    /// <summary>Damage total per side.</summary>
    public float[] playerDamage = new float[2];
    /// <summary>The share of the base by which a side must lead.</summary>
    public float percentToWin = 0.2f;
    /// <summary>-1 until the base is frozen, then the base damage.</summary>
    public float winAmountDamageBase = -1f;
    /// <summary>A side's total changed since the last broadcast.</summary>
    public bool[] damageDirty = new bool[2];
    /// <summary>A player of a classic room: its relay player, its total, and whether its match has ended.</summary>
    public sealed class ClassicPlayers(RelayPlayer punLink, float damage)
    {
        public readonly RelayPlayer punLink = punLink;
        public float damage = damage;
        public bool dead;
    }

    /// <summary>In a classic room: every player of the room's table when the line was made, in its order.</summary>
    public List<ClassicPlayers> playersClassic = new();
    /// <summary>The local player's index in <see cref="playersClassic"/>.</summary>
    public int playersClassicYourId;

    /// <summary>A classic player's index in <see cref="playersClassic"/> by actor number, or -1.</summary>
    public int ClassicIndex(RelayPlayer p) => playersClassic.FindIndex(e => e.punLink.ActorNumber == p.ActorNumber);

    public float ClassicDamage(RelayPlayer p)
    {
        int i = ClassicIndex(p);
        return i >= 0 ? playersClassic[i].damage : 0f;
    }

    /// <summary>The classic players by damage, the highest first (equal totals keep the room's order).</summary>
    public IReadOnlyList<ClassicPlayers> ClassicRanking() => playersClassic.OrderByDescending(e => e.damage).ToList();

    /// <summary>A classic player's match has ended (its own end, or its end call).</summary>
    public void ClassicPlayerDeath(RelayPlayer p)
    {
        int i = ClassicIndex(p);
        if (i >= 0) playersClassic[i].dead = true;
    }

    /// <summary>Fixed-step time of the last damage broadcast.</summary>
    float lastSend;

    protected override void Awake()
    {
        SP = this;
        var r = Relay.Current;
        if (!AI.On) enemyPlayer = r.PlayerList.FirstOrDefault(p => p.ActorNumber != r.LocalPlayer.ActorNumber);
        foreach (var p in r.PlayerList) playersClassic.Add(new ClassicPlayers(p, 0f));
        playersClassicYourId = Math.Max(0, ClassicIndex(r.LocalPlayer));
        r.RegisterTemplate(DuelMsg.TemplateName, _ => { if (DuelMsg.SP == null) new GameObject(DuelMsg.TemplateName).AddComponent<DuelMsg>(); });
        r.RegisterRpc("SetStartDamage", (from, a) =>
        {
            if (FromMaster(from, "SetStartDamage") && a.Length > 0 && a[0] is float v && float.IsFinite(v) && v > 0f) SetStartDamage(v);
        });
        r.RegisterRpc("SetDamage", (from, a) =>
        {
            // The master counts both sides; a total for another side than 0 or 1, or not a number, is dropped.
            if (FromMaster(from, "SetDamage") && a.Length > 1 && a[0] is float v && float.IsFinite(v) && Relay.TryInt(a, 1, out int side) && side is 0 or 1)
                playerDamage[side] = v;
        });
        r.RegisterRpc("SetDamageClassic", (from, a) => { if (a.Length > 0 && a[0] is float v) SetDamageClassic(v, from); });
    }

    /// <summary>
    /// Another classic player's total: the best of the others takes it, and so does its row. A total
    /// that is not a number, negative or lower than what that player sent before is not believed.
    /// </summary>
    public void SetDamageClassic(float value, RelayPlayer from)
    {
        int i = ClassicIndex(from);
        if (!float.IsFinite(value) || value < 0f || (i >= 0 && value < playersClassic[i].damage))
        {
            Log.Warning("Classic total " + value + " of " + from.ActorNumber + " ignored");
            return;
        }
        playerDamage[1 - yourId] = MathF.Max(playerDamage[1 - yourId], value);
        if (i >= 0) playersClassic[i].damage = value;
    }

    static bool FromMaster(RelayPlayer from, string call)
    {
        if (from.ActorNumber == Relay.Current.MasterClient.ActorNumber) return true;
        Log.Warning($"Relay call '{call}' from a player who is not the master client ignored");
        return false;
    }

    /// <summary>Both sides start from the same total: the master's figure in a duel, the local one in practice.</summary>
    protected override void Start()
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer) return;
        var g = Globals.SP;
        float L = Pathfind.SP?.lastPathTotalLength ?? 0f;
        float c = g != null ? MathF.Pow((float)g.mapWorldSize.x * g.mapWorldSize.y, 0.9f) : 0f;
        if (AI.On) SetStartDamage(StartDamageFor(c, L, true));
        else if (Relay.IsMasterClient)
        {
            Relay.Current.Rpc("SetStartDamage", RpcTarget.All, null, StartDamageFor(c, L, false));
            // The chat panel: one per match, the master's view, created on the others from its template.
            if (DuelMsg.SP == null) new GameObject(DuelMsg.TemplateName).AddComponent<DuelMsg>();
            Relay.Current.Instantiate(DuelMsg.TemplateName, Vector3.Zero, 0f);
        }
    }

    /// <summary>S = max(2500, 2c + 1500 + 10·L^0.8) in a duel, max(1600, 2c + 800 + 10·L^0.8) in practice.</summary>
    public static float StartDamageFor(float c, float routeLength, bool practice) =>
        practice ? MathF.Max(1600f, 2f * c + 800f + 10f * MathF.Pow(routeLength, 0.8f))
                 : MathF.Max(2500f, 2f * c + 1500f + 10f * MathF.Pow(routeLength, 0.8f));

    public void SetStartDamage(float v)
    {
        playerDamage[0] = playerDamage[1] = v;
        startDamage = v;
        foreach (var e in playersClassic) e.damage = v;
        Log.Info("Start damage " + v);
    }

    // The master sends the changed totals every 0.2 s of game time.
    // A classic player sends its own total every 0.5 s.
    protected override void LateUpdate()
    {
        if (UseR.GameModeClassicMultiplayer)
        {
            if (Time.fixedTime - lastSend <= 0.5f) return;
            lastSend = Time.fixedTime;
            Relay.Current.Rpc("SetDamageClassic", RpcTarget.Others, null, playerDamage[yourId]);
            return;
        }
        if (AI.On || !Relay.IsMasterClient) return;
        if (Time.fixedTime - lastSend <= 0.2f) return;
        lastSend = Time.fixedTime;
        for (int side = 0; side < 2; side++)
        {
            if (!damageDirty[side]) continue;
            damageDirty[side] = false;
            Relay.Current.Rpc("SetDamage", RpcTarget.Others, null, playerDamage[side], side);
        }
    }

    /// <summary>Both totals to the others at once (a returning opponent).</summary>
    public void CmdUpdateDamages()
    {
        for (int side = 0; side < 2; side++) Relay.Current.Rpc("SetDamage", RpcTarget.Others, null, playerDamage[side], side);
    }

    /// <summary>Each frame: the lives display shows this side's share; a lead beyond the win share ends the duel.</summary>
    // The win check changes the match, so it runs on the fixed step, not once a frame.
    protected override void FixedUpdate()
    {
        var g = Globals.SP;
        if (g == null || g.gameEnded) return;
        float own = playerDamage[yourId], other = playerDamage[1 - yourId];
        float bas = winAmountDamageBase != -1f ? winAmountDamageBase : MathF.Max(playerDamage[0], playerDamage[1]);
        float b = bas > 0f ? (own - other) / (percentToWin * bas) : 0f;
        float f = b / 2f + 0.5f;
        LivesAndCash.UpdateLives((int)(100f * f));
        if ((b > 1f || b < -1f) && g.spawned.Count == 0
            && (!UseR.GameModeClassicMultiplayer || NetworkmServer.classicWaveSettled))
        {
            int winner = playerDamage[0] > playerDamage[1] ? 0 : 1;
            if (winner != yourId)
            {
                FlashScreen.SP?.StartFlash();
                Game.StartLifeLostAudioSnapshot(1f);
            }
            Game.SP?.EndscreenOn(winner, winner == yourId, null, false);
        }
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Places the markers of the shared strip at x = ±size (mirrored for the joiner); size 0 keeps one.</summary>
    public static void SetupBattleArea(GameObject? areaA, GameObject? areaB, float size)
    {
        float sign = yourId == 1 ? -1f : 1f;
        if (areaA != null)
        {
            var p = areaA.transform.position;
            areaA.transform.position = new Vector3(size * sign, p.Y, p.Z);
        }
        if (size == 0f)
        {
            if (areaB != null) Destroy(areaB);
            return;
        }
        if (areaB != null)
        {
            var p = areaB.transform.position;
            areaB.transform.position = new Vector3(-size * sign, p.Y, p.Z);
        }
    }

    /// <summary>Adds tower damage to its owner's side; only the master (or any classic player) counts.</summary>
    public static void ChangeDamage(float amount, bool yours)
    {
        if (SP == null) return;
        if (!UseR.GameModeClassicMultiplayer && !Relay.IsMasterClient) return;
        int side = yours ? yourId : 1 - yourId;
        SP.playerDamage[side] += amount;
        SP.damageDirty[side] = true;
        if (UseR.GameModeClassicMultiplayer && side == yourId)
        {
            int i = SP.ClassicIndex(Relay.Current.LocalPlayer);
            if (i >= 0) SP.playersClassic[i].damage = SP.playerDamage[side];
        }
    }

    /// <summary>Freezes the win base at the larger total, the first time the wave passes the difficulty's threshold.</summary>
    public static void UpdateWinAmountBase()
    {
        if (SP == null || Globals.SP == null || SP.winAmountDamageBase != -1f) return;
        if (Globals.SP.wave > Globals.SP.seedDifficulty / 20 + 14)
            SP.winAmountDamageBase = MathF.Max(SP.playerDamage[0], SP.playerDamage[1]);
    }
}
