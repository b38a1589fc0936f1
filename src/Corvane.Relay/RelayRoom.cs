using Corvane.Platform;

namespace Corvane.RelayHost;

/// <summary>A room: its players (by actor number, inactive ones kept), properties, master and object cache.</summary>
public sealed class RelayRoom(string name, RelayLobby lobby, RelayRoomOptions o)
{
    public readonly string Name = name;
    public readonly RelayLobby Lobby = lobby;
    public readonly int MaxPlayers = o.MaxPlayers;
    public bool IsOpen = o.IsOpen;
    public bool IsVisible = o.IsVisible;
    public readonly int PlayerTtl = o.PlayerTtl;
    public readonly int EmptyRoomTtl = o.EmptyRoomTtl;
    public readonly Dictionary<string, object?> Props = new(o.CustomRoomProperties);
    public readonly HashSet<string> LobbyKeys = new(o.PropsListedInLobby);
    public readonly SortedDictionary<int, RelayActor> Actors = new();
    public readonly List<RelayObjectInfo> Cache = new();
    public int NextActor = 1;
    public int Master;
    /// <summary>When the last active player went; -1 while someone is active.</summary>
    public long EmptySince = -1;

    public int ActiveCount => Actors.Values.Count(a => !a.Inactive);

    public IEnumerable<RelayActor> Active => Actors.Values.Where(a => !a.Inactive);

    public Dictionary<string, object?> LobbyProps()
    {
        var d = new Dictionary<string, object?>();
        foreach (var k in LobbyKeys)
            if (Props.TryGetValue(k, out var v)) d[k] = v;
        return d;
    }

    /// <summary>Listed in its lobby and offered to random joins: visible, with someone active in it.</summary>
    public bool Listed => IsVisible && ActiveCount > 0;

    public RelayRoomInfo Info(bool removed) =>
        new(Name, IsOpen, IsVisible, removed || !Listed, ActiveCount, MaxPlayers, LobbyProps());

    public RelayActor? ByUser(string userId) => Actors.Values.FirstOrDefault(a => a.UserId == userId);
}
