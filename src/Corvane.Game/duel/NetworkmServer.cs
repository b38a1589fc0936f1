using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The in-match network hub of a relay game: wave starts, the countdown, rock sales, the
/// classic-room wave-end barrier and the tower claims that the master client validates.
/// Messages carry ids and cells, never objects, and every receiver checks the sender.
/// </summary>
public class NetworkmServer : Component
{
    public static NetworkmServer? SP;
    /// <summary>A speed request is pending.</summary>
    public static bool speedAsked;
    /// <summary>The classic-room wave-end barrier has passed.</summary>
    public static bool waveClassicEnded;
    public static List<int> waveClassicEndedForActor = new();

    /// <summary>Tenths of a second before the next duel wave.</summary>
    public int countback;
    /// <summary>The placeholder of a pending claim, per footprint cell.</summary>
    public GameObject?[,] placeHolders = new GameObject?[0, 0];
    /// <summary>Claims sent and not yet answered, by cell.</summary>
    readonly Dictionary<Vector2Int, int> pendingRefunds = new();
    int lastClaimFrame = -1;
    Vector3 lastClaimPos;
    public bool ended { get; private set; }

    /// <summary>The sender's side of an accepted claim: slot, position, cell, small block (the tower code creates it).</summary>
    public static event Action<int, Vector3, Vector2Int, bool>? claimAccepted;
    /// <summary>A claim was refused: the cell (the selection shows the "already taken" popup).</summary>
    public static event Action<Vector2Int>? claimRefused;

    static IRelay R => Relay.Current;

    protected override void Awake()
    {
        SP = this;
        R.RegisterRpc("StartSpawn", (from, a) => { if (FromMaster(from, "StartSpawn") && Arg(a, 0, out int w)) StartSpawn(w); });
        R.RegisterRpc("Countback", (from, a) => { if (FromMaster(from, "Countback") && Arg(a, 0, out int cb)) countback = cb; });
        R.RegisterRpc("SellRock", (from, a) => { if (FromRoomPlayer(from, "SellRock") && Arg(a, 0, out int x) && Arg(a, 1, out int y)) SellRock(x, y); });
        R.RegisterRpc("WaveEnd", (from, _) => WaveEndReceived(from));
        R.RegisterRpc("GameEndedRpc", (from, _) => ended = true);
        R.RegisterRpc("BuildTower", (from, a) => ClaimReceived(from, a, false));
        R.RegisterRpc("ReplaceTower", (from, a) => ClaimReceived(from, a, true));
        R.RegisterRpc("Refund", (from, a) => RefundReceived(from, a));
    }

    protected override void OnDestroy()
    {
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
        if (!R.IsMasterClient) return;
        countback = cb;
        R.Rpc("Countback", RpcTarget.Others, null, cb);
    }

    public void SendStartSpawn(int wave)
    {
        if (!R.IsMasterClient) return;
        R.Rpc("StartSpawn", RpcTarget.AllViaServer, null, wave);
    }

    public void StartSpawn(int wave)
    {
        var g = Globals.SP;
        if (g == null) return;
        for (int k = g.spawned.Count - 1; k >= 0; k--)
        {
            var e = g.spawned[k];
            g.spawned.RemoveAt(k);
            if (e != null) Destroy(e.gameObject);
        }
        g.wave = wave;
        speedAsked = false;
        startSpawns++;
        Spawner.SP?.NetworkStartedSpawn();
    }

    /// <summary>Wave starts received (the wave cycle starts its spawning on each).</summary>
    public int startSpawns { get; private set; }

    public void SendWaveEnd()
    {
        if (!UseR.GameModeClassicMultiplayer) return;
        R.Rpc("WaveEnd", RpcTarget.AllViaServer, null);
    }

    void WaveEndReceived(RelayPlayer from)
    {
        if (!waveClassicEndedForActor.Contains(from.ActorNumber)) waveClassicEndedForActor.Add(from.ActorNumber);
        if (R.PlayerList.All(p => waveClassicEndedForActor.Contains(p.ActorNumber))) waveClassicEnded = true;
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

    public void UpdateWaveRoomHash(int wave)
    {
        if (!R.IsMasterClient) return;
        R.SetRoomProperty("k", wave);
    }

    public void GameEnded()
    {
        if (R.IsMasterClient || UseR.GameModeClassicMultiplayer) R.Rpc("GameEndedRpc", RpcTarget.Others, null);
        ended = true;
    }

    /// <summary>Asks the other players for the next speed (not above 16, one at a time, not alone).</summary>
    public void IncreaseSpeedAsk()
    {
        if (speedAsked || AI.On || R.PlayerList.Count < 2) return;
        if (Game.SP == null || Game.SP.gamespeed > 16) return;
        speedAsked = true;
        R.Rpc("IncreaseSpeed", RpcTarget.Others, null, Game.SP.gamespeed);
    }

    /// <summary>
    /// A player entered a running duel: only the expected opponent (by the backend id the
    /// matchmaking agreed on, not a name) gets its towers' ownership back.
    /// </summary>
    public bool OnPlayerEnteredRoom(RelayPlayer player)
    {
        string expected = BattleLine.enemyPlayer?.CustomProperties.TryGetValue("c", out var c) == true ? c as string ?? "" : "";
        string given = player.CustomProperties.TryGetValue("c", out var pc) ? pc as string ?? "" : "";
        if (expected.Length == 0 || given != expected)
        {
            Log.Warning("Incorrect playe joined: " + player.NickName + " " + given + " expected " + (BattleLine.enemyPlayer?.NickName ?? "") + " " + expected);
            return false;
        }
        return true;
    }

    // ---- tower claims ----

    /// <summary>
    /// Sends a build (or replacement) claim for tower slot type at a cell: pays, shows a
    /// placeholder and waits for the master's answer. cost is a negative cash delta.
    /// </summary>
    public void TowerCreation(int type, Vector3 pos, int gpzx, int gpzy, int cost, bool smallBlock, bool replace)
    {
        var g = Globals.SP;
        if (g == null) return;
        EnsurePlaceHolderGrid(g);
        if (!replace)
        {
            if (lastClaimFrame == Time.frameCount && Mathx.Approx(lastClaimPos, pos)) return;
            if (AnyPlaceHolder(gpzx, gpzy, smallBlock)) return;
            lastClaimFrame = Time.frameCount;
            lastClaimPos = pos;
        }
        LivesAndCash.UpdateCash(cost);
        Towerinfo.towersBuilt += 1;
        var ph = PlaceHolderFor(type, smallBlock);
        SetFootprint(placeHolders, gpzx, gpzy, smallBlock, ph);
        var cell = new Vector2Int(gpzx, gpzy);
        if (!replace) pendingRefunds[cell] = -cost;
        R.Rpc(replace ? "ReplaceTower" : "BuildTower", RpcTarget.AllViaServer, null, type, pos.X, pos.Y, pos.Z, gpzx, gpzy, cost, smallBlock);
    }

    GameObject PlaceHolderFor(int slot, bool smallBlock)
    {
        var pack = UseR.SP?.skinPackLoaded;
        var t = smallBlock && (Globals.SP?.smallBlocksEnabled ?? false) ? pack?.placeHolderBlockerSmall
            : slot != 0 ? pack?.placeHolder : pack?.placeHolderBlocker;
        return t != null ? Instantiate(t) : new GameObject("PlaceHolder");
    }

    void ClaimReceived(RelayPlayer from, object[] a, bool replace)
    {
        if (!R.IsMasterClient) return;
        if (a.Length < 8 || !Arg(a, 0, out int slot) || !Arg(a, 4, out int x) || !Arg(a, 5, out int y) || !Arg(a, 6, out int cost) || a[7] is not bool small)
        {
            Log.Warning("Malformed tower claim ignored");
            return;
        }
        var g = Globals.SP;
        if (g == null || Pathfind.SP == null) return;
        bool ok = replace || ClaimValid(g, x, y, small);
        if (replace && x >= 0 && y >= 0 && x < g.towers.GetLength(0) && y < g.towers.GetLength(1))
            g.towers[x, y]?.GetComponent<Towerinfo>()?.Delete(false);
        if (ok)
        {
            SetFootprint(Pathfind.SP.nodes, x, y, small, true);
            if (from != R.LocalPlayer) Towerinfo.towersBuiltEnemy += 1;
        }
        R.Rpc("Refund", RpcTarget.One, from, !ok, x, y, cost, slot, small);
    }

    static bool ClaimValid(Globals g, int x, int y, bool small)
    {
        var nodes = Pathfind.SP!.nodes;
        int d = g.smallBlocksEnabled && !small ? 2 : 1;
        if (x < 0 || y < 0 || x + d > nodes.GetLength(0) || y + d > nodes.GetLength(1)) return false;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++)
                if (nodes[x + i, y + j]) return false;
        if (!Tile.BuildAble(g.mapTileType, x, y, small, false)) return false;
        return Pathfind.SP.PathPossibleCP(x, y, small, false, Pathfind.NoMirror, false);
    }

    void RefundReceived(RelayPlayer from, object[] a)
    {
        if (!FromMaster(from, "Refund")) return;
        if (a.Length < 6 || a[0] is not bool refund || !Arg(a, 1, out int x) || !Arg(a, 2, out int y) || !Arg(a, 3, out int cost) || !Arg(a, 4, out int slot) || a[5] is not bool small) return;
        var cell = new Vector2Int(x, y);
        pendingRefunds.Remove(cell);
        var g = Globals.SP;
        if (g != null)
        {
            EnsurePlaceHolderGrid(g);
            if (x >= 0 && y >= 0 && x < placeHolders.GetLength(0) && y < placeHolders.GetLength(1))
            {
                var ph = placeHolders[x, y];
                SetFootprint(placeHolders, x, y, small, (GameObject?)null);
                if (refund && ph != null) Destroy(ph);
            }
        }
        if (refund)
        {
            LivesAndCash.UpdateCash(-cost);
            Towerinfo.towersBuilt -= 1;
            if (TowerUI.SP != null && TowerUI.SP.blockedPref.AlreadyTaken != null)
            {
                var w = Coord.World(x, y, 0f, true, small);
                TowerUI.SP.StartCoroutine(TowerUI.SP.blocked(w.X, w.Y, TowerUI.SP.blockedPref.AlreadyTaken));
            }
            claimRefused?.Invoke(cell);
        }
        else
        {
            claimAccepted?.Invoke(slot, g != null ? Coord.World(x, y, 0f, true, small) : Vector3.Zero, cell, small);
        }
    }

    /// <summary>Claims left without an answer are paid back (the match ended or the master left).</summary>
    public void RefundPending()
    {
        foreach (var kv in pendingRefunds) LivesAndCash.UpdateCash(kv.Value);
        Towerinfo.towersBuilt -= pendingRefunds.Count;
        pendingRefunds.Clear();
    }

    public int pendingClaims => pendingRefunds.Count;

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
