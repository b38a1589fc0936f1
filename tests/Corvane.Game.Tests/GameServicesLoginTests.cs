using Corvane.Engine;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The login through a game-services account, with a fake provider on both sides (the desktop has none).</summary>
public class GameServicesLoginTests : IDisposable
{
    readonly FrontendEnv env = new();
    readonly CountingBackend backend;

    /// <summary>The player's side: available, signs "Robin" in with a code the fake verifier accepts.</summary>
    sealed class FakeGameServices : IGameServices
    {
        public int AvailabilityCode() => 0;
        public void Authenticate(Action<string?> done) => done("gs:robin-0001");
        public string UserName => "Robin";
    }

    /// <summary>The server's side: a code "gs:ID" stands for the game-services user ID. Only ever in tests.</summary>
    sealed class FakeVerifier : IGameServicesVerifier
    {
        public string? Verify(string serverAuthCode) => serverAuthCode.StartsWith("gs:", StringComparison.Ordinal) ? serverAuthCode[3..] : null;
    }

    public GameServicesLoginTests()
    {
        var dir = Path.Combine(TestFolders.Root, "gslogin-" + Guid.NewGuid().ToString("N"));
        Profile.Current = new Profile("t", dir, dir);
        backend = new CountingBackend(new BackendService(new SqliteStore(Path.Combine(dir, "backend.db")), gameServices: new FakeVerifier()));
        Backend.Current = backend;
        GameServices.Current = new FakeGameServices();
    }

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData(false, "LoginWithGameServicesCode LinkDevice")]
    [InlineData(true, "LoginWithDevice LinkGameServices")]
    public void A_game_services_account_logs_in_and_is_linked_to_the_device(bool deviceBefore, string calls)
    {
        // a device that logged in by its id before game services were there
        if (deviceBefore) Prefs.SetInt("TemporalLogin", 1);
        env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished && Prefs.GetInt("GameServicesLinked") == 1, 300));
        env.Host.Step(5);
        Assert.Equal(calls, string.Join(' ', backend.ops.Where(o => o.StartsWith("Login", StringComparison.Ordinal) || o.StartsWith("Link", StringComparison.Ordinal))));
        Assert.Equal(0, Prefs.GetInt("TemporalLogin"));
        Assert.Equal(2, Prefs.GetInt("AndroidDeviceLink"));
        Assert.Equal("Robin", PFLogin.PlayerName);
        Assert.False(string.IsNullOrEmpty(PFLogin.BackendId));
    }

    [Fact]
    public void The_next_run_logs_in_through_game_services_into_the_same_account()
    {
        env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished && Prefs.GetInt("AndroidDeviceLink") == 2, 300));
        var first = PFLogin.BackendId;
        // the device id now belongs to the same account, and so does the game-services code
        var byDevice = backend.SignIn(Profile.Current.DeviceId);
        Assert.Equal(first, byDevice);
    }
}
