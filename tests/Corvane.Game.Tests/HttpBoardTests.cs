using Corvane.Engine;
using Corvane.Online;
using Corvane.Online.Server;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>
/// Two game worlds, two profiles, one backend server on loopback with a clock of its own: both boot into the
/// menu, play the day's board and see each other's rows.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class HttpBoardTests
{
    sealed record Player(World world, HeadlessHost host)
    {
        public T Run<T>(Func<T> f) => world.Run(f);
        public PFLeaderboard Daily => Run(() => PFLeaderboard.SPs.Single(b => b.battlePageID == 1));
        /// <summary>The current period's rows of both lists; each player is in one of them.</summary>
        public List<LeaderBoardStat> Rows => Run(() => Daily.Rows(false).OrderBy(s => s.rank).ToList());
    }

    // the answers come from the thread pool; each world takes them in its own frames
    static async Task StepAll(IReadOnlyList<Player> players, Func<Player, bool> done, string what, Action<Player>? nudge = null)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        for (int frame = 1; !players.All(done); frame++)
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            foreach (var p in players)
            {
                p.host.Step(1);
                if (nudge != null && frame % 120 == 0 && !done(p)) p.Run(() => { nudge(p); return 0; });
            }
            await Task.Delay(1);
        }
    }

    [Fact]
    public async Task Two_players_of_one_board_period_get_one_map_and_see_both_scores_in_order()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        var dir = Path.Combine(TestFolders.Root, "http-board-" + Guid.NewGuid().ToString("N"));
        // the players' device clocks are their own; the period comes from the server's
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 20, 9, 30, 0, TimeSpan.Zero));
        using var store = new SqliteStore(Path.Combine(dir, "server.db"));
        var service = new BackendService(store, clock: clock);
        var app = BackendServer.Build(new ServerOptions { port = 0 }, service);
        await app.StartAsync();
        try
        {
            string url = BackendServer.Address(app);
            var players = new[] { "ann", "bob" }.Select(name =>
            {
                var world = World.Create(Path.Combine(dir, name, "prefs"));
                var p = new Player(world, new HeadlessHost(world: world));
                p.Run(() =>
                {
                    Profile.Current = new Profile(name, Path.Combine(dir, name, "prefs"), Path.Combine(dir, name, "data"));
                    Backend.Current = new HttpBackend(url);
                    BootScene.Start();
                    return 0;
                });
                return p;
            }).ToList();
            await StepAll(players, p => p.Run(() => SceneLoad.loaded && PFLogin.loginFinished && Menu.SP != null
                && PFLeaderboard.SPs.Single(b => b.battlePageID == 1) is { hasVersion: true, startInteractable: true }), "both menus");
            var ids = players.Select(p => p.Run(() => PFLogin.BackendId)).ToList();
            Assert.NotEqual(ids[0], ids[1]);
            Assert.Equal(players[0].Daily.LeaderBoardName, players[1].Daily.LeaderBoardName);

            // both start the day's board: one seed, one difficulty, one map
            foreach (var p in players) p.Run(() => { p.Daily.StartGame(); return 0; });
            await StepAll(players, p => p.Run(() => Globals.SP != null && Game.SP != null), "both matches");
            var maps = players.Select(p => p.Run(() => (UseR.Seed, UseR.seeddifficulty, MapLoadSave.ToJson(MapLoadSave.GetSaveFormat())))).ToList();
            Assert.Equal(maps[0], maps[1]);
            Assert.Equal(players[0].Run(() => PFLeaderboard.BoardSeed(PFLeaderboard.playedLeaderboard!.LeaderBoardName,
                PFLeaderboard.playedLeaderboard.endsTime, PFLeaderboard.playedLeaderboard.lvl)), (maps[0].Seed, maps[0].seeddifficulty));

            // Ann reaches wave 3, Bob beats her at wave 5; both go back to the menu, which sends the score
            foreach (var (p, wave) in players.Zip(new[] { 3, 5 }))
                p.Run(() =>
                {
                    Globals.SP!.wave = wave;
                    Globals.SP.damagePerWave = 100f * wave;
                    Game.SP!.MenuMainmenu();
                    return 0;
                });
            long annValue = 3 * 20_000_000L + 300, bobValue = 5 * 20_000_000L + 500;
            var values = new[] { annValue, bobValue };
            await StepAll(players, p => p.Run(() => Menu.SP != null && p.Daily.DamageHighestPersonalServer == values[players.IndexOf(p)]), "both uploads");
            // whoever read the lists before the other's upload reads them again
            await StepAll(players, p => p.Run(() => p.Rows.Count == 2 && p.Daily.DamageHighestServer == bobValue), "both rows",
                p => p.Daily.UpdateLeaderBoardUI());
            foreach (var p in players)
            {
                var rows = p.Rows;
                Assert.Equal(new[] { ids[1], ids[0] }, rows.Select(s => s.playFabId));
                Assert.Equal(new[] { 0, 1 }, rows.Select(s => s.rank));
                Assert.Equal(new[] { bobValue, annValue }, rows.Select(s => (long)s.score));
            }
            Assert.Equal(LeaderBoardStat.Kind.own, players[0].Rows.Single(s => s.playFabId == ids[0]).kind);
            Assert.Equal(LeaderBoardStat.Kind.own, players[1].Rows.Single(s => s.playFabId == ids[1]).kind);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
