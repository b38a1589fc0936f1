using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The tower's view on the relay: a tower is addressed by its anchor cell, which is the same on both
/// clients, so every tower call carries that cell first and then its own arguments. A receiver checks
/// the sender against the tower's owner before it acts, and drops calls for a cell without a tower.
/// </summary>
public static class TowerRelay
{
    public static readonly string[] Calls = { "RpcUpgrade", "RpcDelete", "RpcSpecialButton", "RpcUpgradeCatchUp" };

    /// <summary>
    /// Registers the receivers on the relay in use. The hub empties the relay's handlers when its scene
    /// ends, so this runs again before every send and whenever a relay game's tower starts.
    /// </summary>
    public static void Register()
    {
        var r = Relay.Current;
        r.RegisterRpc("RpcUpgrade", (from, a) =>
        {
            if (Target(from, a, "RpcUpgrade", true) is { } t && Int(a, 2, out int up)) t.RpcUpgrade(up);
        });
        r.RegisterRpc("RpcDelete", (from, a) =>
        {
            if (Target(from, a, "RpcDelete", true) is { } t) t.RpcDelete();
        });
        r.RegisterRpc("RpcSpecialButton", (from, a) =>
        {
            if (Target(from, a, "RpcSpecialButton", true) is { } t) t.RpcSpecialButton();
        });
        r.RegisterRpc("RpcUpgradeCatchUp", (from, a) =>
        {
            if (Target(from, a, "RpcUpgradeCatchUp", false) is not { } t) return;
            if (Int(a, 2, out int up) && Int(a, 3, out int lvl) && a.Length > 4 && a[4] is bool mine) t.RpcUpgradeCatchUp(up, lvl, mine);
            else Log.Warning("Malformed tower catch-up ignored");
        });
    }

    /// <summary>Sends a tower call with the tower's cell in front of its arguments.</summary>
    public static void Send(Towerinfo tower, string call, RpcTarget target, params object[] args)
    {
        Register();
        var full = new object[args.Length + 2];
        full[0] = tower.mainTile.x;
        full[1] = tower.mainTile.y;
        Array.Copy(args, 0, full, 2, args.Length);
        Relay.Current.Rpc(call, target, null, full);
    }

    /// <summary>
    /// The tower a call is for, or none. Upgrades, deletes and turns are accepted only from the tower's
    /// owner: from this client for its own (or its computer opponent's) towers, from another player for
    /// that player's towers. A catch-up comes only from another player.
    /// </summary>
    static Towerinfo? Target(RelayPlayer from, object[] a, string call, bool ownerOnly)
    {
        var g = Globals.SP;
        if (g == null || !Int(a, 0, out int x) || !Int(a, 1, out int y)) return null;
        if (x < 0 || y < 0 || x >= g.towers.GetLength(0) || y >= g.towers.GetLength(1)) return null;
        var obj = g.towers[x, y];
        var t = obj != null ? obj.GetComponent<Towerinfo>() : null;
        if (t == null || t.mainTile.x != x || t.mainTile.y != y) return null;
        bool fromHere = from.ActorNumber == Relay.Current.LocalPlayer.ActorNumber;
        bool ok = ownerOnly ? t.OwnedBy(from) : !fromHere;
        if (!ok)
        {
            Log.Warning($"Tower call '{call}' from a player who does not own the tower at ({x}, {y}) ignored");
            return null;
        }
        return t;
    }

    static bool Int(object[] a, int i, out int v) => Relay.TryInt(a, i, out v);
}
