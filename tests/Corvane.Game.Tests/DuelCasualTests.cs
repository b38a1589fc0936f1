/*
 * Runs three players and a relay server inside one process and takes them from the default lobby
 * to a paired, unranked duel. Each Player owns a World, and static state such as PFLogin,
 * MatchMaking and BattleLine is read through Run, which gives that player's own values. Nothing
 * advances by itself here: Until steps the hosts and polls the server until a condition holds.
 * Alice hosts, Bob joins from his list, and Carol stays behind to show how the list changes for an
 * onlooker.
 */
using Corvane.Engine;
using Corvane.Platform;
using Corvane.RelayHost;

namespace Corvane.Game.Tests;

/// <summary>Casual duels through a real relay: one player hosts a listed room, another picks it from the list.</summary>
public class DuelCasualTests
{
    /// <summary>
    /// Accepts whatever ticket it gets and uses it as both values of the verified user, so no login
    /// service is needed.
    /// </summary>
    sealed class Tickets : ITicketVerifier
    {
        public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct) => Task.FromResult<VerifiedUser?>(new VerifiedUser(ticket, ticket));
    }

    sealed class Player : IDisposable
    {
        public readonly World world;
        public readonly HeadlessHost host;
        public readonly RelayClient relay;
        public readonly List<string> loaded = new();
        public readonly MatchMaking search;
        readonly string dir;

        public Player(string name, int port)
        {
            dir = Path.Combine(TestFolders.Root, "casual-" + name + "-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            world = World.Create(dir);
            host = new HeadlessHost(world: world);
            relay = new RelayClient(name) { SceneLoader = loaded.Add };
            // Statics set inside world.Run belong to this player's world; set outside it, the
            // three players would not keep separate names, ratings and relays. The relay is made
            // current before the search starts.
            search = world.Run(() =>
            {
                Relay.Current = relay;
                PFLogin.PlayerName = name;
                PFLogin.PlayerId = name + "-id";
                // Gives a rating that can be predicted from the name: alice has 5 letters and gets
                // 1005, bob gets 1003.
                PFLogin.eloCurrent = 1000 + name.Length;
                return MatchMaking.StartSearch(false, "127.0.0.1", port);
            });
            relay.Connect("127.0.0.1", port, name + "-id");
        }

        public T Run<T>(Func<T> f) => world.Run(f);
        public void Run(Action a) => world.Run(a);

        /// <summary>
        /// The relay closes before its world ends, and the folder goes last. A failed delete is
        /// ignored, so leftover files cannot fail a test.
        /// </summary>
        public void Dispose()
        {
            relay.Dispose();
            world.End();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public void AHostedRoomIsListedPickedAndPairsBothPlayersUnranked()
    {
        RelayLog.Quiet = true;
        // Port 0 lets the system pick a free port, which is why the players read server.Port only
        // after Start. Using declarations are disposed in reverse order, so the players disconnect
        // before the server goes.
        using var server = new RelayServer(new RelaySettings { Port = 0, CountsIntervalMs = 0 }, new Tickets());
        server.Start();
        using var a = new Player("alice", server.Port);
        using var b = new Player("bob", server.Port);
        using var c = new Player("carol", server.Port);
        var players = new[] { a, b, c };
        // The condition is tested before each round of steps, and the limit is 30 seconds of real
        // time, not game time. On a timeout the message lists every player's state, to show who
        // got stuck.
        void Until(Func<bool> cond, string what)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!cond())
            {
                if (sw.ElapsedMilliseconds > 30_000) Assert.Fail("timed out waiting for: " + what + ": " + string.Join(" | ", players.Select(p => $"{p.relay.State} lobby {p.relay.InLobby} room {p.relay.InRoom} online {p.search.online} setup {p.search.settingUpMatchmaking} rooms {p.search.cachedRoomList.Count} ranked {p.Run(() => MatchMaking.serverRanked)}")));
                foreach (var p in players) p.host.Step();
                server.Poll();
            }
        }

        Until(() => players.All(p => p.relay.InLobby), "all in the default lobby");
        Assert.All(players, p => Assert.Empty(p.search.cachedRoomList));
        a.Run(() => a.search.CreateRoomCasual());
        Until(() => a.relay.InRoom && b.search.cachedRoomList.Count == 1 && c.search.cachedRoomList.Count == 1, "the room listed");
        string room = b.search.cachedRoomList.Keys.Single();
        // Bob sees the row as a stranger's, so the last value is false; Alice sees the same room
        // as her own. The 1005 is the host's rating, not the reader's.
        Assert.Equal(("Fight alice", "#0", "1005", false), b.Run(() => MatchMaking.RowText(room, PFLogin.PlayerId)));
        Assert.True(a.Run(() => MatchMaking.RowText(room, PFLogin.PlayerId))!.Value.own);
        Assert.Equal(room, a.search.cachedRoomList.Keys.Single());

        b.Run(() => b.search.JoinGame(room));
        Until(() => a.loaded.Count == 1 && b.Run(() => BattleLine.yourId) == 1 && !b.search.online, "paired");
        Assert.Equal("Game", a.loaded[0]);
        // The host takes side 0 and the joiner side 1, and each has learned the other's name.
        Assert.Equal((0, false, "bob"), a.Run(() => (BattleLine.yourId, MatchMaking.serverRanked, BattleLine.EnemyName)));
        Assert.Equal((false, "alice"), b.Run(() => (MatchMaking.serverRanked, BattleLine.EnemyName)));
        // The seeds are compared with each other, since what matters is that both sides play from
        // the same one.
        Assert.Equal(a.Run(() => UseR.Seed), b.Run(() => UseR.Seed));
        // the room closed at the pairing: it leaves the list of whoever is still looking
        Until(() => c.search.cachedRoomList.Count == 0, "the closed room unlisted");
    }
}
