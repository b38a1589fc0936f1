using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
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

    /// <summary>A classic player's match has ended (its own end, or its end call): marked, and its score row greys.</summary>
    public void ClassicPlayerDeath(RelayPlayer p)
    {
        int i = ClassicIndex(p);
        if (i < 0) return;
        playersClassic[i].dead = true;
        InGameScoreList.SP?.ClassicPlayerDeath(i);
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
        if (i < 0) return;
        playersClassic[i].damage = value;
        InGameScoreList.SP?.UpdateClassicMultiplayerScore(value, i);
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
        BuildLine();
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
        float b = Lead();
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
        if (resizeParent != null && IsAlive(resizeParent.gameObject)) Destroy(resizeParent.gameObject);
    }

    // ---- the line on screen ----

    /// <summary>The own half (0) and the opponent's (1) of the line, the band of the last 3 s, names and avatars.</summary>
    public Image?[] playerLine = new Image?[2];
    public Image? recentChange;
    public UIText? enemyNameUI, yourNameUI;
    public Image? enemyIconUI, yourIconUI;
    public Transform? resizeParent;
    /// <summary>Real time since the scene loaded → the line's position then.</summary>
    public readonly SortedDictionary<float, float> pastPos = new();
    float sceneStart = -1f;
    string enemyAvatarShown = "";

    /// <summary>The local side's lead as a share of the win share of the base: ±1 is a win's margin.</summary>
    public float Lead()
    {
        float own = playerDamage[yourId], other = playerDamage[1 - yourId];
        float bas = winAmountDamageBase != -1f ? winAmountDamageBase : MathF.Max(playerDamage[0], playerDamage[1]);
        return bas > 0f ? (own - other) / (percentToWin * bas) : 0f;
    }

    /// <summary>The position of the line for the local side, 0..1 (0.5 even, 1 when it leads by the win share).</summary>
    public float LinePosition() => Lead() / 2f + 0.5f;

    void BuildLine()
    {
        if (GameScene.HudCanvas() is not { } canvas) return;
        var root = HudWidgets.Node("BattleLine", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(640f, 46f));
        resizeParent = root.transform;
        var bar = HudWidgets.Node("Bar", root.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(560f, 14f)).transform;
        for (int i = 0; i < 2; i++)
        {
            playerLine[i] = new GameObject(i == 0 ? "Yours" : "Enemy", Vector3.Zero, bar).AddComponent<Image>(im =>
            {
                im.color = i == 0 ? new Color(0.25f, 0.6f, 1f, 1f) : new Color(0.9f, 0.25f, 0.2f, 1f);
                im.raycastTarget = false;
            });
        }
        recentChange = new GameObject("RecentChange", Vector3.Zero, bar).AddComponent<Image>(im => { im.color = new Color(1f, 1f, 1f, 0.35f); im.raycastTarget = false; });
        yourIconUI = HudWidgets.Panel("YourIcon", root.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(34f, 34f), new Color(0.3f, 0.3f, 0.35f, 1f));
        enemyIconUI = HudWidgets.Panel("EnemyIcon", root.transform, new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(34f, 34f), new Color(0.3f, 0.3f, 0.35f, 1f));
        yourNameUI = UIHelpers.Label(root.transform, "YourName", "", 18f, new Vector2(0f, 1f), new Vector2(40f, -2f), new Vector2(280f, 24f), TextAnchor.MiddleLeft);
        enemyNameUI = UIHelpers.Label(root.transform, "EnemyName", "", 18f, new Vector2(1f, 1f), new Vector2(-40f, -2f), new Vector2(280f, 24f), TextAnchor.MiddleRight);
        foreach (var t in new[] { yourNameUI, enemyNameUI }) t.raycastTarget = false;
        // names: the computer's skill in practice, the best of the others in a classic room, else both ratings
        var me = Relay.Current.LocalPlayer;
        string Rating(RelayPlayer? p) => p == null ? "" : MatchMaking.IntProp(p, MatchMaking.RpElo, 0, 0, MatchMaking.RatingMax).ToString(System.Globalization.CultureInfo.InvariantCulture);
        yourNameUI.text = AI.On || UseR.GameModeClassicMultiplayer ? Safe(PFLogin.PlayerName) : Safe(PFLogin.PlayerName) + "  " + Rating(me);
        enemyNameUI.text = AI.On ? AI.skillLevelNames[Math.Clamp(AI.AISkillLevel, 0, AI.skillLevelNames.Length - 1)] + " AI"
            : UseR.GameModeClassicMultiplayer ? "Best" : Rating(enemyPlayer) + "  " + Safe(EnemyName);
        if (AI.On || UseR.GameModeClassicMultiplayer) enemyIconUI.gameObject.SetActive(false);
        if (DuelPanel.AvatarTexture(PFLogin.Avatar) is { } mine) { yourIconUI.texture = mine; yourIconUI.color = Color.white; }
        ShowLine();
    }

    static string Safe(string name) => DuelMsg.Escape(name.Length > DuelMsg.MaxNameChars ? name[..DuelMsg.MaxNameChars] : name);

    protected override void Update() => ShowLine();

    // The line follows the totals; the band spans where it stood over the last 3 s; the name goes red while the opponent is away.
    void ShowLine()
    {
        if (playerLine[0] == null || !IsAlive(playerLine[0]!.gameObject)) return;
        float f = Math.Clamp(LinePosition(), 0f, 1f);
        if (sceneStart < 0f) sceneStart = Time.realtimeSinceStartup;
        float now = Time.realtimeSinceStartup - sceneStart;
        pastPos.TryAdd(now, f);
        foreach (var old in pastPos.Keys.Where(t => t < now - 3f).ToList()) pastPos.Remove(old);
        float l = 1f, m = 0f;
        foreach (var p in pastPos.Values) { l = MathF.Min(l, p); m = MathF.Max(m, p); }
        Span(playerLine[0]!, 0f, f);
        Span(playerLine[1]!, f, 1f);
        Span(recentChange!, l, MathF.Max(l, m));
        var enemy = enemyPlayer;
        bool away = !AI.On && enemy != null && Relay.Current.PlayerList.FirstOrDefault(p => p.ActorNumber == enemy.ActorNumber) is not { IsInactive: false };
        if (enemyNameUI != null) enemyNameUI.color = away ? new Color(1f, 0.3f, 0.25f, 1f) : UIHelpers.TextColor;
        // the opponent's avatar shows once its string decodes
        string avatar = enemy != null && enemy.CustomProperties.TryGetValue(MatchMaking.RpAvatar, out var j) && j is string a ? a : "";
        if (avatar != enemyAvatarShown && enemyIconUI != null && !AI.On && DuelPanel.AvatarTexture(avatar) is { } tex)
        {
            enemyAvatarShown = avatar;
            enemyIconUI.texture = tex;
            enemyIconUI.color = Color.white;
        }
    }

    static void Span(Image im, float from, float to)
    {
        var r = RectTransform.Of(im.gameObject);
        r.anchorMin = new Vector2(from, 0f);
        r.anchorMax = new Vector2(to, 1f);
        r.offsetMin = Vector2.Zero;
        r.offsetMax = Vector2.Zero;
    }

    /// <summary>Places the markers of the shared strip at x = ±size (mirrored for the joiner), one map tall, with their looks; size 0 keeps one.</summary>
    public static void SetupBattleArea(GameObject? areaA, GameObject? areaB, float size)
    {
        bool side1 = yourId == 1;
        float sign = side1 ? -1f : 1f;
        float height = Globals.SP?.mapWorldSize.y ?? 1;
        var looks = BattleAreaLooks.Scene;
        if (areaA != null)
        {
            Place(areaA, size * sign, height);
            Look(areaA, size == 0f ? (side1 ? looks.jointAreaTexOneFlipped : looks.jointAreaTexOne)
                                   : (side1 ? looks.jointAreaTexYoursFlipped : looks.jointAreaTexYours));
        }
        if (size == 0f)
        {
            if (areaB != null) Destroy(areaB);
            return;
        }
        if (areaB != null)
        {
            Place(areaB, -size * sign, height);
            Look(areaB, side1 ? looks.jointAreaTexEnemyFlipped : looks.jointAreaTexEnemy);
        }
    }

    static void Place(GameObject area, float x, float height)
    {
        var p = area.transform.position;
        area.transform.position = new Vector3(x, p.Y, p.Z);
        var s = area.transform.localScale;
        area.transform.localScale = new Vector3(s.X, height, s.Z);
    }

    static void Look(GameObject area, Material look)
    {
        if (area.transform.childCount == 0) return;
        if (area.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>() is { } r) r.material = look;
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
