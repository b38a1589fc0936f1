using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The in-match network hub of a relay game: wave starts, the countdown, rock sales, the
/// classic-room wave-end barrier and the tower claims that the master client validates.
/// Messages carry ids and cells, never objects, and every receiver checks the sender.
/// </summary>
public class NetworkmServer : Component, IRelayCallbacks
{
    static readonly WorldLocal<NetworkmServer?> SPLocal = new();
    public static NetworkmServer? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>A speed request is pending.</summary>
    static readonly WorldLocal<bool> speedAskedLocal = new();
    public static bool speedAsked { get => speedAskedLocal.Value; set => speedAskedLocal.Value = value; }
    /// <summary>The classic-room wave-end barrier has passed.</summary>
    static readonly WorldLocal<bool> waveClassicEndedLocal = new();
    public static bool waveClassicEnded { get => waveClassicEndedLocal.Value; set => waveClassicEndedLocal.Value = value; }
    static readonly WorldLocal<List<int>> waveClassicEndedForActorLocal = new(() => new());
    public static List<int> waveClassicEndedForActor { get => waveClassicEndedForActorLocal.Value; set => waveClassicEndedForActorLocal.Value = value; }

    /// <summary>Tenths of a second before the next duel wave (the match's first countdown until the master's arrives).</summary>
    public int countback = 300;
    /// <summary>The placeholder of a pending claim, per footprint cell.</summary>
    public GameObject?[,] placeHolders = new GameObject?[0, 0];
    /// <summary>Claims sent and not yet answered, by cell.</summary>
    readonly Dictionary<Vector2Int, Claim> pendingRefunds = new();
    int lastClaimFrame = -1;
    readonly List<Vector2Int> lastClaimCells = new();
    public bool ended { get; private set; }

    /// <summary>The sender's side of an accepted claim: slot, position, cell, small block (the tower code creates it).</summary>
    static readonly WorldLocal<Action<int, Vector3, Vector2Int, bool>?> claimAcceptedLocal = new();
    public static event Action<int, Vector3, Vector2Int, bool>? claimAccepted { add => claimAcceptedLocal.Value += value; remove => claimAcceptedLocal.Value -= value; }
    /// <summary>A claim was refused: the cell (the selection shows the "already taken" popup).</summary>
    static readonly WorldLocal<Action<Vector2Int>?> claimRefusedLocal = new();
    public static event Action<Vector2Int>? claimRefused { add => claimRefusedLocal.Value += value; remove => claimRefusedLocal.Value -= value; }

    static IRelay R => Relay.Current;

    protected override void Awake()
    {
        SP = this;
        // A client that has not heard the master yet counts from the match's own first countdown, not from 0
        // (which would end its countdown at once and leave it waiting without a number).
        countback = MatchMaking.serverRanked && !UseR.GameModeClassicMultiplayer && !AI.On ? 450 : 600;
        R.RegisterRpc("StartSpawn", (from, a) => { if (FromMaster(from, "StartSpawn") && Arg(a, 0, out int w) && WaveOk(w)) StartSpawn(w); });
        R.RegisterRpc("Countback", (from, a) => { if (FromMaster(from, "Countback") && Arg(a, 0, out int cb) && cb is >= 0 and <= 600) countback = cb; });
        R.RegisterRpc("SellRock", (from, a) => { if (FromRoomPlayer(from, "SellRock") && Arg(a, 0, out int x) && Arg(a, 1, out int y)) SellRock(x, y); });
        R.RegisterRpc("WaveEnd", (from, a) => WaveEndReceived(from, a));
        R.RegisterRpc("GameEndedRpc", (from, _) =>
        {
            // In a classic room another player's end ends only that player's row.
            if (UseR.GameModeClassicMultiplayer) { BattleLine.SP?.ClassicPlayerDeath(from); WaveEndCheck(); }
            else if (FromMaster(from, "GameEndedRpc")) ended = true;
        });
        R.RegisterRpc("BuildTower", (from, a) => ClaimReceived(from, a, false));
        R.RegisterRpc("ReplaceTower", (from, a) => ClaimReceived(from, a, true));
        R.RegisterRpc("Refund", (from, a) => RefundReceived(from, a));
        R.RegisterRpc("RPCSpeedAsk", (from, _) => SpeedAskReceived(from));
        R.RegisterRpc("RPCSetSpeed", (from, a) => SetSpeedReceived(a));
        R.RegisterRpc("TowerPos", (from, a) => { if (a.Length > 0 && a[0] is string e) TowerPos(e, from); });
        R.AddCallbackTarget(this);
        RegisterTowerTemplates();
        var sound = gameObject.AddComponent<AudioSource>(a => { a.clip = SoundBank.Shared.notification; a.outputAudioMixerGroup = UseR.SP?.masterMixer.FindGroup("Interface"); });
        notification = gameObject.AddComponent<RandomPitch>(r => r.sou = sound);
    }

    /// <summary>The notification sound: a speed request arrived, or the opponent left.</summary>
    public RandomPitch? notification;

    // The map is there by the first frame; its slots name the templates.
    // A ranked duel or a classic room books its Elo loss at the start, so leaving early costs it.
    protected override void Start()
    {
        RegisterTowerTemplates();
        BuildDisconnectPanel();
        // A classic room of many players sends little: its traffic is the totals and the wave entries.
        if (R is RelayClient c)
        {
            c.SendRate = UseR.GameModeClassicMultiplayer ? 4 : 30;
            c.SerializationRate = UseR.GameModeClassicMultiplayer ? 2 : 15;
        }
        if (!AI.On && (MatchMaking.serverRanked || UseR.GameModeClassicMultiplayer)) PFLogin.SP?.UpdatePlayerElo(true);
    }

    // The relay is polled on the main thread once a frame; its calls run here, in arrival order.
    protected override void Update()
    {
        Relay.Poll();
        ShowDisconnectPanel();
    }

    // A wave start goes forward, and by a few waves at most (a rejoiner catching up).
    static bool WaveOk(int w)
    {
        int now = Globals.SP?.wave ?? 0;
        if (w >= 1 && w >= now && w <= now + 5) return true;
        Log.Warning($"Wave start {w} at wave {now} ignored");
        return false;
    }

    protected override void OnDestroy()
    {
        if (disConnectMenu != null && IsAlive(disConnectMenu)) Destroy(disConnectMenu);
        R.RemoveCallbackTarget(this);
        if (SP != this) return;
        SP = null;
        R.ClearRpcs();
    }

    // A rock sale comes from whichever player sold it, but only from someone in the room.
    static bool FromRoomPlayer(RelayPlayer from, string call)
    {
        foreach (var p in R.PlayerList)
            if (p.ActorNumber == from.ActorNumber) return true;
        Log.Warning($"Relay call '{call}' from a player outside the room ignored");
        return false;
    }

    // A wave start and the countdown come only from the master client.
    static bool FromMaster(RelayPlayer from, string call)
    {
        if (from.ActorNumber == R.MasterClient.ActorNumber) return true;
        Log.Warning($"Relay call '{call}' from a player who is not the master client ignored");
        return false;
    }

    static bool Arg(object[] a, int i, out int v) => Relay.TryInt(a, i, out v);

    public void SetCountback(int cb)
    {
        // In a classic room each player counts down its own copy after the wave-end barrier, so a
        // master whose own match has ended holds nobody's next wave.
        if (UseR.GameModeClassicMultiplayer) { countback = cb; return; }
        if (!R.IsMasterClient) return;
        countback = cb;
        R.Rpc("Countback", RpcTarget.Others, null, cb);
    }

    public void SendStartSpawn(int wave)
    {
        if (UseR.GameModeClassicMultiplayer)
        {
            if (Globals.SP is { gameEnded: false } && WaveOk(wave)) StartSpawn(wave);
            return;
        }
        if (!R.IsMasterClient) return;
        R.Rpc("StartSpawn", RpcTarget.AllViaServer, null, wave);
    }

    public void StartSpawn(int wave)
    {
        var g = Globals.SP;
        if (g == null) return;
        ClearEnemies(g);
        g.wave = wave;
        classicWaveSettled = false;
        speedAsked = false;
        speedRequest = false;
        speedAskers.Clear();
        startSpawns++;
        Spawner.SP?.NetworkStartedSpawn();
    }

    static void ClearEnemies(Globals g)
    {
        for (int k = g.spawned.Count - 1; k >= 0; k--)
        {
            var e = g.spawned[k];
            g.spawned.RemoveAt(k);
            if (e != null) Destroy(e.gameObject);
        }
    }

    /// <summary>Wave starts received (the wave cycle starts its spawning on each).</summary>
    public int startSpawns { get; private set; }

    /// <summary>Classic: tells everyone how many waves this copy has ended.</summary>
    public void SendWaveEnd()
    {
        if (!UseR.GameModeClassicMultiplayer) return;
        R.Rpc("WaveEnd", RpcTarget.AllViaServer, null, Spawner.SP?.wavesEnded ?? 0);
    }

    /// <summary>Classic: the waves each player has reported ended, by actor.</summary>
    readonly Dictionary<int, int> waveEndReports = new();
    /// <summary>The own wave count at which the barrier last passed.</summary>
    int barrierPassedAt;

    // A report names its wave, so a fast player's next wave end is never taken for, or wiped with, the last one.
    void WaveEndReceived(RelayPlayer from, object[] a)
    {
        if (!Arg(a, 0, out int waves) || waves < 1)
        {
            Log.Warning("Wave end without a wave count ignored");
            return;
        }
        if (waves > waveEndReports.GetValueOrDefault(from.ActorNumber)) waveEndReports[from.ActorNumber] = waves;
        WaveEndCheck();
    }

    /// <summary>Classic: the barrier of the wave just ended has passed and the next wave has not started yet.</summary>
    public static bool classicWaveSettled { get => classicWaveSettledLocal.Value; set => classicWaveSettledLocal.Value = value; }
    static readonly WorldLocal<bool> classicWaveSettledLocal = new();

    // The barrier of this copy's last wave end passes once every player still playing has reported
    // that wave; a player who drops, or whose match has ended, is waited for no longer.
    void WaveEndCheck()
    {
        int target = waveEndReports.GetValueOrDefault(R.LocalPlayer.ActorNumber);
        if (target <= barrierPassedAt) return;
        var line = BattleLine.SP;
        bool Waits(RelayPlayer p) => !p.IsInactive && !(line != null && line.ClassicIndex(p) is int i && i >= 0 && line.playersClassic[i].dead);
        waveClassicEndedForActor.Clear();
        foreach (var kv in waveEndReports)
            if (kv.Value >= target) waveClassicEndedForActor.Add(kv.Key);
        if (!R.PlayerList.Where(Waits).All(p => waveClassicEndedForActor.Contains(p.ActorNumber))) return;
        barrierPassedAt = target;
        waveClassicEnded = true;
        classicWaveSettled = true;
    }

    public void SendSellRock(int x, int y) => R.Rpc("SellRock", RpcTarget.AllViaServer, null, x, y);

    /// <summary>Removes the rock standing at a cell; a cell outside the grid is refused.</summary>
    public void SellRock(int x, int y)
    {
        var g = Globals.SP;
        if (g == null) return;
        if (x < 0 || y < 0 || x >= g.towers.GetLength(0) || y >= g.towers.GetLength(1))
        {
            Log.Warning($"Rock sale at ({x}, {y}) is outside the map; ignored");
            return;
        }
        var info = g.towers[x, y]?.GetComponent<Towerinfo>();
        // The call sells rocks only; a tower is removed by its owner's own call.
        if (info != null && info.type == -1) info.Delete(false);
        else if (info != null) Log.Warning($"Rock sale at ({x}, {y}) names a tower, not a rock; ignored");
    }

    /// <summary>The longest wave entry a classic player may send.</summary>
    public const int MaxTowerPosChars = 4096;

    /// <summary>A classic player's wave entry of its own record, to the others' copies of its replay.</summary>
    public void SendTowerPos(string record)
    {
        if (!UseR.GameModeClassicMultiplayer || record.Length > MaxTowerPosChars) return;
        R.Rpc("TowerPos", RpcTarget.Others, null, record);
    }

    /// <summary>Appends another classic player's wave entry to its record; an entry too long or not of the form is dropped.</summary>
    public void TowerPos(string record, RelayPlayer from)
    {
        if (record.Length > MaxTowerPosChars || !Replay.IsEntry(record))
        {
            Log.Warning("Wave entry of " + from.ActorNumber + " not of the form; ignored");
            return;
        }
        int index = BattleLine.SP?.ClassicIndex(from) ?? -1;
        if (index >= 0) Replay.SP?.RecieveWaveEnd(record, index);
    }

    public void UpdateWaveRoomHash(int wave)
    {
        if (!R.IsMasterClient) return;
        R.SetRoomProperty("k", wave);
    }

    public void GameEnded()
    {
        // The match's clock stops here, so the master's last totals go out now, not at the next send.
        if (R.IsMasterClient && InDuel) BattleLine.SP?.CmdUpdateDamages();
        if (UseR.GameModeClassicMultiplayer)
        {
            // The last total goes before the end, so every copy ranks this player by its final damage.
            if (BattleLine.SP is { } line)
            {
                R.Rpc("SetDamageClassic", RpcTarget.Others, null, line.playerDamage[BattleLine.yourId]);
                line.ClassicPlayerDeath(R.LocalPlayer);
            }
            R.Rpc("GameEndedRpc", RpcTarget.Others, null);
        }
        else if (R.IsMasterClient) R.Rpc("GameEndedRpc", RpcTarget.Others, null);
        ended = true;
    }

    /// <summary>This player asked for more speed and waits for the answer.</summary>
    public bool speedRequest;
    /// <summary>Classic: the players who asked for more speed in this wave (each counts once).</summary>
    readonly HashSet<int> speedAskers = new();
    public int speedAsks => speedAskers.Count;

    static int ActivePlayers => R.PlayerList.Count(p => !p.IsInactive);

    /// <summary>Asks the others for the next speed; alone, or when the other asked first, the speed just rises.</summary>
    public void IncreaseSpeedAsk()
    {
        var game = Game.SP;
        var g = Globals.SP;
        if (game == null || g == null) return;
        if (AI.On) { SendSpeedIncrease(); return; }
        if (speedRequest || !g.waveon || game.gamespeed >= 16) return;
        if (UseR.GameModeClassicMultiplayer)
        {
            game.spawnStartText = "x" + game.gamespeed + " <color=#00ff00ff>?</color>";
            R.Rpc("RPCSpeedAsk", RpcTarget.All, null);
            speedRequest = true;
            return;
        }
        if (!speedAsked && ActivePlayers > 1)
        {
            game.spawnStartText = "x" + game.gamespeed + " <color=#00ff00ff>?</color>";
            R.Rpc("RPCSpeedAsk", RpcTarget.Others, null);
            speedRequest = true;
        }
        else SendSpeedIncrease();
    }

    public void SendSpeedIncrease()
    {
        int next = (Game.SP?.gamespeed ?? 0) switch { 1 => 2, 2 => 4, 4 => 8, 8 => 16, _ => 0 };
        if (next > 0) R.Rpc("RPCSetSpeed", RpcTarget.AllViaServer, null, next);
    }

    void SpeedAskReceived(RelayPlayer from)
    {
        var game = Game.SP;
        if (game == null) return;
        if (UseR.GameModeClassicMultiplayer)
        {
            speedAskers.Add(from.ActorNumber);
            if (R.IsMasterClient && speedAskers.Count > 0.5f * ActivePlayers) SendSpeedIncrease();
        }
        else if (speedRequest) SendSpeedIncrease();
        else speedAsked = true;
        if (!AutoBalancer.testingActive) notification?.PlayRandomPitch(0.5f);
        game.spawnStartText = "x" + game.gamespeed + " <color=#c0c0c0ff><b>?</b></color>";
    }

    void SetSpeedReceived(object[] a)
    {
        var game = Game.SP;
        if (game == null || !Arg(a, 0, out int speed)) return;
        if (speed is not (2 or 4 or 8 or 16) || Globals.SP == null || !Globals.SP.waveon)
        {
            Log.Warning($"Speed {speed} outside a wave or not a speed step ignored");
            return;
        }
        game.gamespeed = speed;
        Game.SetTimeScale(speed);
        game.spawnStartText = "x " + speed;
        speedAsked = false;
        speedRequest = false;
        speedAskers.Clear();
    }

    // ---- connection loss ----

    /// <summary>This client lost its connection and has not come back yet.</summary>
    public bool disconnected { get; private set; }
    /// <summary>Why, as the disconnect panel says it.</summary>
    public string disconnectReasonText { get; private set; } = "";
    /// <summary>A rejoin is under way (the panel's waiting indicator).</summary>
    public bool rejoining { get; private set; }
    /// <summary>The panel offers a rejoin.</summary>
    public bool rejoinOffered { get; private set; } = true;

    /// <summary>The disconnect panel: its button group, waiting line, rejoin button and reason.</summary>
    public GameObject? disConnectMenu, disConnectMenuButtons, disConnectMenuLoading, disConnectRejoin;
    public UIText? disConnectReason;
    /// <summary>Game time since the opponent dropped, or -1 while it is here.</summary>
    float opponentAwaySince = -1f;
    float lastAwayCheck;
    /// <summary>Game time an opponent may stay away before this client wins by disconnection.</summary>
    public const float ReconnectTimeout = 20f;

    static bool InDuel => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer && !AI.On;

    void IRelayCallbacks.OnDisconnected(RelayDisconnectCause cause)
    {
        if (AI.On) return;
        RefundStuckedBuilds();
        Log.Error("Disconnected: " + cause);
        var bl = BattleLine.SP;
        var enemy = BattleLine.enemyPlayer;
        Backend.Current.WritePlayerEvent("_Multiplayer_DC", new Dictionary<string, object>
        {
            ["cause"] = cause.ToString(), ["Player"] = PFLogin.PlayerName, ["PlayeId"] = PFLogin.PlayerId,
            ["Enemy"] = enemy?.NickName ?? "", ["EnemyId"] = enemy?.UserId ?? "",
            ["Dmg"] = (int)(bl?.playerDamage[0] ?? 0f), ["Dmg2"] = (int)(bl?.playerDamage[1] ?? 0f),
            ["Wave"] = Globals.SP?.wave ?? 0, ["eloP"] = PFLogin.eloCurrent, ["eloE"] = PFLogin.eloEnemy,
        }, ok => { if (!ok) Log.Error("Disconnect event not written"); });
        disconnected = true;
        rejoining = false;
        disconnectReasonText = cause.ToString();
    }

    /// <summary>The disconnect panel's rejoin button.</summary>
    public void StartReconnect()
    {
        if (R is RelayClient c && c.ReconnectAndRejoin()) { rejoining = true; return; }
        rejoining = false;
        disconnectReasonText = "Game no longer exists";
        rejoinOffered = false;
    }

    /// <summary>The disconnect panel's menu button: straight to the menu once nothing is left to play, else after asking.</summary>
    public void ConfirmMainMenu()
    {
        if (Globals.SP is { gameEnded: true } || !rejoinOffered) { Game.SP?.MenuMainmenu(); return; }
        ConfirmationGameUI.Show("Do you want to leave the game?", "Leave", () => Game.SP?.MenuMainmenu());
    }

    void IRelayCallbacks.OnJoinedRoom()
    {
        disconnected = false;
        rejoining = false;
    }

    void IRelayCallbacks.OnJoinRoomFailed(RelayError code, string message)
    {
        Log.Error("Failed to join player: " + message + " - code: " + code);
        disconnectReasonText = message;
        rejoining = false;
    }

    /// <summary>The disconnect panel over the match: the reason, Rejoin and Menu, or a waiting line while rejoining.</summary>
    void BuildDisconnectPanel()
    {
        if (disConnectMenu != null || AI.On || GameScene.HudCanvas() is not { } canvas) return;
        var panel = UIHelpers.Panel(canvas.transform, "DisconnectPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 300f),
            new Color(0.1f, 0.12f, 0.18f, 0.97f));
        UIHelpers.Label(panel.transform, "Title", "Connection lost", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(520f, 50f)).fontStyle = FontStyle.Bold;
        disConnectReason = UIHelpers.Label(panel.transform, "Reason", "", 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, 25f), new Vector2(520f, 60f));
        var buttons = UIHelpers.Group(panel.transform, "Buttons");
        disConnectRejoin = UIHelpers.Button(buttons.transform, "Rejoin", "Rejoin", 26f, new Vector2(0.5f, 0f), new Vector2(-115f, 60f), new Vector2(200f, 64f),
            StartReconnect, new Color(0.2f, 0.65f, 0.35f, 1f)).gameObject;
        UIHelpers.Button(buttons.transform, "Menu", "Menu", 26f, new Vector2(0.5f, 0f), new Vector2(115f, 60f), new Vector2(200f, 64f), ConfirmMainMenu);
        disConnectMenuButtons = buttons;
        disConnectMenuLoading = UIHelpers.Label(panel.transform, "Rejoining", "Rejoining...", 26f, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(400f, 64f)).gameObject;
        disConnectMenu = panel.gameObject;
        disConnectMenu.SetActive(false);
    }

    // The panel follows the connection's state.
    void ShowDisconnectPanel()
    {
        if (disConnectMenu == null || !IsAlive(disConnectMenu)) return;
        if (disConnectMenu.activeSelf != disconnected)
        {
            disConnectMenu.SetActive(disconnected);
            if (disconnected) disConnectMenu.transform.SetAsLastSibling();
        }
        if (!disconnected) return;
        if (disConnectReason != null) disConnectReason.text = disconnectReasonText;
        disConnectMenuButtons?.SetActive(!rejoining);
        disConnectMenuLoading?.SetActive(rejoining);
        disConnectRejoin?.SetActive(rejoinOffered);
    }

    void IRelayCallbacks.OnMasterClientSwitched(RelayPlayer newMaster) => RefundStuckedBuilds();

    // A tower sold (or replaced) by its owner leaves every copy, also one that was away when it went.
    void IRelayCallbacks.OnNetworkDestroyed(int viewId)
    {
        var g = Globals.SP;
        if (g == null || viewId == 0) return;
        foreach (var obj in g.towersbuilt.ToArray())
            if (obj != null && obj.GetComponent<Towerinfo>() is { } t && t.viewId == viewId && t.type >= 0) { t.RpcDelete(); return; }
    }

    void IRelayCallbacks.OnPlayerLeftRoom(RelayPlayer player)
    {
        if (UseR.GameModeClassicMultiplayer)
        {
            // a player gone from the room sends no more totals: its row greys as at its end
            if (BattleLine.SP?.ClassicIndex(player) is int i and >= 0) InGameScoreList.SP?.ClassicPlayerDeath(i);
            WaveEndCheck();
            return;
        }
        if (!InDuel || !IsOpponent(player)) return;
        if (!AutoBalancer.testingActive) notification?.PlayRandomPitch(0.2f);
        // A speed the opponent asked for is not held up by its absence.
        if (speedAsked) SendSpeedIncrease();
        // Only a player that may come back starts the clock; one who left for good ends nothing here.
        if (player.IsInactive) opponentAwaySince = Time.fixedTime;
    }

    void IRelayCallbacks.OnPlayerEnteredRoom(RelayPlayer player)
    {
        if (!InDuel || !IsReturningOpponent(player)) return;
        opponentAwaySince = -1f;
        if (R.IsMasterClient) BattleLine.SP?.CmdUpdateDamages();
        // The towers this client did not build are the returning player's again; their levels are caught up.
        var g = Globals.SP;
        if (g == null) return;
        foreach (var obj in g.towersbuilt.ToArray())
        {
            var t = obj != null ? obj.GetComponent<Towerinfo>() : null;
            if (t == null || t.type < 0) continue;
            if (!t.isMineBuilt && t.viewId != 0) R.TransferOwnership(t.viewId, player.ActorNumber);
            t.CmdUpgradeCatchUp();
        }
        if (R.RoomProperties.TryGetValue("k", out var k) && k is int wave && wave != g.wave) ClearEnemies(g);
    }

    // Checked every 0.25 s of game time: an opponent away for 20 s loses by disconnection.
    protected override void FixedUpdate()
    {
        if (opponentAwaySince < 0f || Time.fixedTime - lastAwayCheck < 0.25f) return;
        lastAwayCheck = Time.fixedTime;
        var g = Globals.SP;
        if (g == null || g.gameEnded || ended) { opponentAwaySince = -1f; return; }
        if (Time.fixedTime - opponentAwaySince < ReconnectTimeout) return;
        opponentAwaySince = -1f;
        Game.SP?.EndscreenOn(BattleLine.yourId, true, null, true);
    }

    static bool IsOpponent(RelayPlayer p) => p.ActorNumber != R.LocalPlayer.ActorNumber;

    /// <summary>
    /// A player entered a running duel: only the expected opponent (the user the relay verified at the
    /// pairing, else the backend id the matchmaking agreed on, never a name) is taken back.
    /// </summary>
    public bool IsReturningOpponent(RelayPlayer player)
    {
        var enemy = BattleLine.enemyPlayer;
        bool ok;
        if (enemy != null && enemy.UserId.Length > 0) ok = player.UserId == enemy.UserId;
        else
        {
            string expected = enemy?.CustomProperties.TryGetValue("c", out var c) == true ? c as string ?? "" : "";
            string given = player.CustomProperties.TryGetValue("c", out var pc) ? pc as string ?? "" : "";
            ok = expected.Length > 0 && given == expected;
        }
        if (!ok) Log.Warning("Incorrect playe joined: " + player.NickName + " expected " + (enemy?.NickName ?? ""));
        return ok;
    }

    // ---- tower claims ----

    /// <summary>The master's accepted claims whose tower has not arrived yet: claimant, slot, cell.</summary>
    readonly HashSet<(int actor, int slot, int x, int y)> accepted = new();

    /// <summary>A claim of this player the master has not answered yet.</summary>
    readonly record struct Claim(int slot, int cost, bool replace);

    /// <summary>Template name of a duel tower of a slot, as the other players create it.</summary>
    public static string TowerTemplate(int slot) => "Tower:" + slot;

    /// <summary>A claim of this player waits for the master's answer on the cell.</summary>
    public bool PlaceholderAt(int x, int y) =>
        x >= 0 && y >= 0 && x < placeHolders.GetLength(0) && y < placeHolders.GetLength(1) && placeHolders[x, y] != null;

    /// <summary>
    /// Sends a build (or replacement) claim for tower slot type at a cell: pays, shows a
    /// placeholder and waits for the master's answer. cost is a negative cash delta.
    /// </summary>
    public void TowerCreation(int type, Vector3 pos, int gpzx, int gpzy, int cost, bool smallBlock, bool replace)
    {
        var g = Globals.SP;
        if (g == null) return;
        EnsurePlaceHolderGrid(g);
        var cell = new Vector2Int(gpzx, gpzy);
        if (!replace)
        {
            if (lastClaimFrame == Time.frameCount && lastClaimCells.Contains(cell)) return;
            if (AnyPlaceHolder(gpzx, gpzy, smallBlock)) return;
            if (lastClaimFrame != Time.frameCount) lastClaimCells.Clear();
            lastClaimFrame = Time.frameCount;
            lastClaimCells.Add(cell);
        }
        if (pendingRefunds.ContainsKey(cell)) return;
        LivesAndCash.UpdateCash(cost);
        Towerinfo.towersBuilt += 1;
        var ph = PlaceHolderFor(type, smallBlock);
        ph.transform.position = pos;
        SetFootprint(placeHolders, gpzx, gpzy, smallBlock, ph);
        // Replacements wait for their answer too, so a lost answer pays them back as well.
        pendingRefunds[cell] = new Claim(type, cost, replace);
        R.Rpc(replace ? "ReplaceTower" : "BuildTower", RpcTarget.AllViaServer, null, type, pos, gpzx, gpzy, cost);
    }

    GameObject PlaceHolderFor(int slot, bool smallBlock)
    {
        var pack = UseR.SP?.skinPackLoaded;
        var t = smallBlock && (Globals.SP?.smallBlocksEnabled ?? false) ? pack?.placeHolderBlockerSmall
            : slot != 0 ? pack?.placeHolder : pack?.placeHolderBlocker;
        return t != null ? Instantiate(t) : new GameObject("PlaceHolder");
    }

    /// <summary>The footprint of a slot: one cell for the one-cell kinds or off small-block maps, else 2 × 2.</summary>
    static bool OneCellSlot(Globals g, int slot) => !g.smallBlocksEnabled || g.towertypesUsedId[slot] >= 40;

    // The side a player builds on: the local one's own, or the other.
    static int SideOf(RelayPlayer p) => p.ActorNumber == R.LocalPlayer.ActorNumber ? BattleLine.yourId : 1 - BattleLine.yourId;

    static bool Arg(object[] a, int i, out Vector3 v)
    {
        v = default;
        if (a.Length <= i || a[i] is not Vector3 x) return false;
        v = x;
        return true;
    }

    /// <summary>
    /// The master rules on a claim. It trusts nothing the claim says beyond the slot and the cell:
    /// the slot must exist, the footprint lie on the grid and on the claimant's side, the price be
    /// paid in full, and a replacement name the claimant's own blocker.
    /// </summary>
    void ClaimReceived(RelayPlayer from, object[] a, bool replace)
    {
        if (!R.IsMasterClient) return;
        if (!Arg(a, 0, out int slot) || !Arg(a, 1, out Vector3 pos) || !Arg(a, 2, out int x) || !Arg(a, 3, out int y) || !Arg(a, 4, out int cost))
        {
            Log.Warning("Malformed tower claim ignored");
            return;
        }
        var g = Globals.SP;
        if (g == null || Pathfind.SP == null) return;
        bool slotOk = slot >= 0 && slot < g.towertypescount && slot < g.towertypesUsedId.Count && slot < g.towercosts.Length;
        bool small = slotOk && OneCellSlot(g, slot);
        string why = !slotOk ? "no such tower slot"
            : !InGrid(g, x, y, small) ? "outside the map"
            : !g.CheckAreaOwned(x, g.towertypesUsedId[slot], SideOf(from)) ? "on the other player's side"
            : -cost < g.towercosts[slot] - (replace ? ReplacedValue(g, x, y) : 0) ? "underpaid"
            : replace ? ReplaceRefusal(g, from, x, y, small)
            : BuildRefusal(g, x, y, small);
        bool ok = why.Length == 0;
        var at = ok ? Coord.World(x, y, 0f, true, small) : pos;
        if (ok)
        {
            if (replace) g.towers[x, y]!.GetComponent<Towerinfo>()!.Delete(false);
            SetFootprint(Pathfind.SP.nodes, x, y, small, true);
            accepted.Add((from.ActorNumber, slot, x, y));
            if (from.ActorNumber != R.LocalPlayer.ActorNumber) Towerinfo.towersBuiltEnemy += 1;
        }
        else Log.Warning($"Tower claim of slot {slot} at ({x}, {y}) refused: {why}");
        R.Rpc("Refund", RpcTarget.One, from, slot, !ok, replace && ok ? 0 : cost, at, x, y);
    }

    static bool InGrid(Globals g, int x, int y, bool small)
    {
        int d = small ? 1 : 2;
        var nodes = Pathfind.SP!.nodes;
        return x >= 0 && y >= 0 && x + d <= nodes.GetLength(0) && y + d <= nodes.GetLength(1)
            && x + d <= g.towers.GetLength(0) && y + d <= g.towers.GetLength(1);
    }

    static int ReplacedValue(Globals g, int x, int y)
    {
        var t = g.towers[x, y]?.GetComponent<Towerinfo>();
        return t != null ? (TowerUI.SP?.TowerValue(t) ?? 0) : 0;
    }

    string BuildRefusal(Globals g, int x, int y, bool small)
    {
        var nodes = Pathfind.SP!.nodes;
        int d = small ? 1 : 2;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++)
                if (nodes[x + i, y + j]) return "cell taken";
        bool build = Tile.BuildAble(g.mapTileType, x, y, small, false);
        bool cp = build && Pathfind.SP.PathPossibleCP(x, y, small, false, Pathfind.NoMirror, false);
        bool tp = !cp || g.teleportpointamount <= 0 || Pathfind.SP.PathPossibleTP(x, y, small, false, Pathfind.NoMirror, false);
        if (build && cp && tp) return "";
        Log.Error($"Claim refused at ({x}, {y}): buildable {build}, route {cp}, teleports {tp}");
        return "route or tile";
    }

    // Only a blocker of the claimant's own, standing with the same footprint, may be replaced.
    static string ReplaceRefusal(Globals g, RelayPlayer from, int x, int y, bool small)
    {
        var t = g.towers[x, y]?.GetComponent<Towerinfo>();
        if (t == null || t.type != 0 || t.mainTile.x != x || t.mainTile.y != y || t.OneCell != small) return "no blocker of that size there";
        return t.OwnedBy(from) ? "" : "not the claimant's blocker";
    }

    /// <summary>
    /// The master's answer to one of this player's claims. Only the master may answer, only a
    /// claim still waiting at that cell with that slot counts, and the money moves by what this
    /// client paid, never by what the answer says.
    /// </summary>
    void RefundReceived(RelayPlayer from, object[] a)
    {
        if (!FromMaster(from, "Refund")) return;
        if (!Arg(a, 0, out int slot) || a.Length < 6 || a[1] is not bool refund || !Arg(a, 3, out Vector3 pos) || !Arg(a, 4, out int x) || !Arg(a, 5, out int y)) return;
        var cell = new Vector2Int(x, y);
        if (!pendingRefunds.TryGetValue(cell, out var claim) || claim.slot != slot)
        {
            Log.Warning($"Answer for a claim at ({x}, {y}) that is not waiting ignored");
            return;
        }
        pendingRefunds.Remove(cell);
        var g = Globals.SP;
        if (g == null) return;
        bool small = OneCellSlot(g, slot);
        ClearPlaceHolder(x, y, small);
        if (refund)
        {
            LivesAndCash.UpdateCash(-claim.cost);
            Towerinfo.towersBuilt -= 1;
            if (TowerUI.SP != null && TowerUI.SP.blockedPref.AlreadyTaken != null)
                TowerUI.SP.StartCoroutine(TowerUI.SP.blocked(pos.X, pos.Y, TowerUI.SP.blockedPref.AlreadyTaken));
            claimRefusedLocal.Value?.Invoke(cell);
            return;
        }
        var at = Coord.World(x, y, 0f, true, small);
        if (claim.replace)
        {
            // The blocker's value comes back; the claim paid the full price of the new kind.
            var old = g.towers[x, y]?.GetComponent<Towerinfo>();
            if (old != null && old.type == 0)
            {
                if (old.viewId != 0) R.NetworkDestroy(old.viewId);
                LivesAndCash.UpdateCash(TowerUI.SP?.TowerValue(old) ?? 0);
                Towerinfo.towersBuilt -= 1;
                old.Delete(false);
            }
        }
        var obj = TowerUI.SP?.PlaceTower(slot, at, x, y, small);
        var info = obj?.GetComponent<Towerinfo>();
        if (info != null)
        {
            info.viewId = R.Instantiate(TowerTemplate(slot), at, 0f);
            info.ownerActor = R.LocalPlayer.ActorNumber;
        }
        claimAcceptedLocal.Value?.Invoke(slot, at, cell, small);
    }

    /// <summary>Registers the duel's tower templates: another player's accepted tower is built here from its view.</summary>
    void RegisterTowerTemplates()
    {
        var g = Globals.SP;
        if (g == null) return;
        for (int slot = 0; slot < g.towertypescount; slot++)
        {
            int s = slot;
            R.RegisterTemplate(TowerTemplate(s), o => OtherPlayersTower(s, o));
        }
    }

    void OtherPlayersTower(int slot, RelayObjectInfo o)
    {
        var g = Globals.SP;
        if (g == null || TowerUI.SP == null || slot >= g.towertypesUsedId.Count) return;
        bool small = OneCellSlot(g, slot);
        // The view's position names the cell: the centre of its footprint.
        var probe = small ? o.Position : o.Position - new Vector3(g.smallBlocksEnabled ? 0.25f : 0.5f, g.smallBlocksEnabled ? 0.25f : 0.5f, 0f);
        int x = Coord.GridX(probe), y = Coord.GridY(probe);
        if (!InGrid(g, x, y, small) || !Mathx.Approx(Coord.World(x, y, 0f, true, small), o.Position))
        {
            Log.Warning($"Network tower at a position off the grid refused");
            return;
        }
        // The master builds what it accepted; another player's tower stands only where the master accepted its claim.
        if (o.Owner != R.MasterClient.ActorNumber && R.IsMasterClient && !accepted.Remove((o.Owner, slot, x, y)))
        {
            Log.Warning($"Network tower at ({x}, {y}) without an accepted claim refused");
            return;
        }
        // A replaced blocker of the other copy goes with the new tower.
        var old = g.towers[x, y]?.GetComponent<Towerinfo>();
        if (old != null && old.type == 0) old.Delete(false);
        var obj = TowerUI.SP.PlaceTower(slot, o.Position, x, y, small);
        var info = obj?.GetComponent<Towerinfo>();
        if (info == null) return;
        info.viewId = o.ViewId;
        info.ownerActor = o.Owner;
        info.isMineBuilt = o.Owner == R.LocalPlayer.ActorNumber;
    }

    /// <summary>Claims left without an answer are paid back (this client dropped or the master left).</summary>
    public void RefundStuckedBuilds()
    {
        foreach (var kv in pendingRefunds)
        {
            LivesAndCash.UpdateCash(-kv.Value.cost);
            ClearPlaceHolder(kv.Key.x, kv.Key.y, Globals.SP == null || OneCellSlot(Globals.SP, kv.Value.slot));
        }
        Towerinfo.towersBuilt -= pendingRefunds.Count;
        pendingRefunds.Clear();
    }

    public int pendingClaims => pendingRefunds.Count;

    void ClearPlaceHolder(int x, int y, bool small)
    {
        if (x < 0 || y < 0 || x >= placeHolders.GetLength(0) || y >= placeHolders.GetLength(1)) return;
        var ph = placeHolders[x, y];
        SetFootprint(placeHolders, x, y, small, (GameObject?)null);
        if (ph != null) Destroy(ph);
    }

    void EnsurePlaceHolderGrid(Globals g)
    {
        if (placeHolders.GetLength(0) != g.mapSize.x || placeHolders.GetLength(1) != g.mapSize.y)
            placeHolders = new GameObject?[g.mapSize.x, g.mapSize.y];
    }

    bool AnyPlaceHolder(int x, int y, bool small)
    {
        int d = Globals.SP != null && Globals.SP.smallBlocksEnabled && !small ? 2 : 1;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++)
            {
                int cx = x + i, cy = y + j;
                if (cx >= 0 && cy >= 0 && cx < placeHolders.GetLength(0) && cy < placeHolders.GetLength(1) && placeHolders[cx, cy] != null) return true;
            }
        return false;
    }

    static void SetFootprint<T>(T[,] grid, int x, int y, bool small, T value)
    {
        int d = Globals.SP != null && Globals.SP.smallBlocksEnabled && !small ? 2 : 1;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++)
            {
                int cx = x + i, cy = y + j;
                if (cx >= 0 && cy >= 0 && cx < grid.GetLength(0) && cy < grid.GetLength(1)) grid[cx, cy] = value;
            }
    }
}
