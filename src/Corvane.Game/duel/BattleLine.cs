using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The duel's damage battle line, as the match feeds and reads it.</summary>
public class BattleLine : Component
{
    public static BattleLine? SP;
    /// <summary>The local player's side: 0 the host (master client), 1 the joiner.</summary>
    public static int yourId;
    /// <summary>Both sides' damage at the start.</summary>
    public static float startDamage;
    public static string EnemyName = "";
    /// <summary>The opponent's relay player, or none.</summary>
    public static RelayPlayer? enemyPlayer;

    /// <summary>Damage total per side.</summary>
    public float[] playerDamage = new float[2];
    /// <summary>The share of the base by which a side must lead.</summary>
    public float percentToWin = 0.2f;
    /// <summary>-1 until the base is frozen, then the base damage.</summary>
    public float winAmountDamageBase = -1f;
    /// <summary>A side's total changed since the last broadcast.</summary>
    public bool[] damageDirty = new bool[2];

    protected override void Awake() => SP = this;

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
    }

    /// <summary>Freezes the win base at the larger total, the first time the wave passes the difficulty's threshold.</summary>
    public static void UpdateWinAmountBase()
    {
        if (SP == null || Globals.SP == null || SP.winAmountDamageBase != -1f) return;
        if (Globals.SP.wave > Globals.SP.seedDifficulty / 20 + 14)
            SP.winAmountDamageBase = MathF.Max(SP.playerDamage[0], SP.playerDamage[1]);
    }
}
