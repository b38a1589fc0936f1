using Corvane.Engine;
using Corvane.Online;
using Corvane.Online.Server;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>Two game worlds, two profiles, one backend server on loopback: each logs in as its own player.</summary>
[Collection(ProcessWideCollection.Name)]
public class HttpLoginTests
{
    [Fact]
    public async Task Two_profiles_log_in_to_one_server_as_two_players()
    {
        // the server and the clients' answers run on the thread pool, which the other test classes keep busy
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        var dir = Path.Combine(TestFolders.Root, "http-login-" + Guid.NewGuid().ToString("N"));
        using var store = new SqliteStore(Path.Combine(dir, "server.db"));
        var service = new BackendService(store);
        await using var app = BackendServer.Build(new ServerOptions { port = 0 }, service);
        await app.StartAsync();
        string url = BackendServer.Address(app);

        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Log.Captured += (l, m) => { if (m.Contains("ogin") || m.Contains("ackend")) log.Enqueue(m); };
        var players = new[] { "one", "two" }.Select(name =>
        {
            var world = World.Create(Path.Combine(dir, name, "prefs"));
            var host = new HeadlessHost(world: world);
            world.Run(() =>
            {
                Profile.Current = new Profile(name, Path.Combine(dir, name, "prefs"), Path.Combine(dir, name, "data"));
                Backend.Current = new HttpBackend(url);
                new GameObject("PFLogin").AddComponent<PFLogin>();
            });
            return (world, host);
        }).ToList();

        // the answers come from another thread; each world takes them in its own frames
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && players.Any(p => string.IsNullOrEmpty(p.world.Run(() => PFLogin.BackendId))))
        {
            foreach (var p in players) p.host.Step(1);
            await Task.Delay(2);
        }
        var ids = players.Select(p => p.world.Run(() => PFLogin.BackendId)).ToList();
        Assert.True(ids.All(id => id.Length == 16), "not both logged in: " + string.Join(" | ", log));
        Assert.NotEqual(ids[0], ids[1]);
        // the server knows both by their tickets
        foreach (var p in players)
        {
            var ticket = p.world.Run(() => Backend.Current.Ticket)!;
            Assert.Equal(p.world.Run(() => PFLogin.BackendId), service.VerifyTicket(ticket).holder!.playerId);
        }
        Assert.NotEqual(players[0].world.Run(() => Profile.Current.DeviceId), players[1].world.Run(() => Profile.Current.DeviceId));
    }
}
