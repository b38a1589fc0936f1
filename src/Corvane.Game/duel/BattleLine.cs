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
    /// <summary>In a classic room: every player with its damage total.</summary>
    public List<(RelayPlayer player, float damage)> playersClassic = new();

    public float ClassicDamage(RelayPlayer p)
    {
        foreach (var (pl, d) in playersClassic)
            if (pl.ActorNumber == p.ActorNumber) return d;
        return 0f;
    }

    protected override void Awake() => SP = this;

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
            && (!UseR.GameModeClassicMultiplayer || NetworkmServer.waveClassicEnded))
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
            var me = Relay.Current.LocalPlayer;
            for (int i = 0; i < SP.playersClassic.Count; i++)
                if (SP.playersClassic[i].player.ActorNumber == me.ActorNumber)
                    SP.playersClassic[i] = (me, SP.playerDamage[side]);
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
