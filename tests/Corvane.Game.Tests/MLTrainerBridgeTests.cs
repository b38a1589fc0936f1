/*
 * Plays a scripted trainer against the bridge, so the handshake, the exchange of steps and
 * actions, and the closing are checked over a real socket. A test loads the training scene, gives
 * FakeTrainer a script that runs on another thread, and connects the bridge to its port. With the
 * bridge set as the driver's policy, RunEpisodes trades messages with the script, which has to
 * read and write in the order the bridge does. Messages travel both ways as a four-byte
 * little-endian length followed by UTF-8 JSON.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The trainer connection against a scripted trainer on a loopback socket.</summary>
public class MLTrainerBridgeTests
{
    sealed class FakeTrainer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Port has its real number only once the
        /// constructor has started the listener.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public readonly List<JsonElement> received = new();
        public Task? task;
        NetworkStream? s;

        public FakeTrainer() => listener.Start();

        /// <summary>
        /// The script needs its own thread because Connect waits for the config reply before it
        /// returns. The stream exists only after a client is accepted, so Read and Write belong
        /// inside the script. An exception thrown there stays in the task until someone awaits it.
        /// </summary>
        public void Serve(Action<FakeTrainer> script) => task = Task.Run(() =>
        {
            using var c = listener.AcceptTcpClient();
            s = c.GetStream();
            script(this);
        });

        public JsonElement Read()
        {
            var len = new byte[4];
            s!.ReadExactly(len);
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(len)];
            s.ReadExactly(body);
            var e = JsonDocument.Parse(body).RootElement.Clone();
            lock (received) received.Add(e);
            return e;
        }

        public void Write(string json) => WriteRaw(System.Text.Encoding.UTF8.GetBytes(json));

        /// <summary>
        /// A lengthField replaces only the header, so a frame can announce a size its body does not
        /// have; null writes the true length.
        /// </summary>
        public void WriteRaw(byte[] body, int? lengthField = null)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(len, lengthField ?? body.Length);
            s!.Write(len);
            s.Write(body);
        }

        public void Dispose() => listener.Stop();
    }

    static MLDriver Scene(CoreTestEnv env)
    {
        env.CreateUser();
        MLTrainingScene.Register();
        env.Host.LoadScene(MLTrainingScene.Name);
        env.Host.Step();
        var agent = Corvane.Engine.Engine.AllObjects.Select(o => o.GetComponent<MLAgent>()).First(a => a != null)!;
        agent.maxStep = 3;
        return agent.GetComponent<MLDriver>()!;
    }

    [Fact]
    public async Task TheTrainerGetsHelloStepsRewardsAndEpisodeEndsAndCanResetAndClose()
    {
        using var env = new CoreTestEnv();
        using var trainer = new FakeTrainer();
        // The two training flags are static and outlive the test, so the finally block clears them
        // even when an assertion fails.
        try
        {
            var driver = Scene(env);
            trainer.Serve(t =>
            {
                t.Read();                                   // hello
                t.Write("{\"type\":\"config\",\"timeScale\":20}");
                t.Read(); t.Write("{\"type\":\"reset\"}");  // a reset first: a fresh map, no action
                // A done step gets no reply, so the loop goes straight on to the next message;
                // answering it would put both sides out of turn. The pass with i == 1 sends 1e9,
                // far off the map.
                for (int i = 0; i < 6; i++)
                {
                    var step = t.Read();
                    if (step.GetProperty("done").GetBoolean()) continue;
                    t.Write("{\"type\":\"action\",\"action\":" + (i == 1 ? "1e9" : "14.5") + "}");
                }
                t.Read();
                t.Write("{\"type\":\"close\"}");
            });
            using var bridge = MLTrainerBridge.Connect("127.0.0.1", trainer.Port, 72, 36, 5);
            Assert.Equal(20f, bridge.timeScale);
            driver.policy = bridge;
            // The script takes at most nine messages (hello, the step answered by reset, six in
            // the loop, one last) before it closes, well short of either limit.
            driver.RunEpisodes(100, maxDecisions: 50);
            // Awaiting the task rethrows a failed script and makes sure the received list is
            // complete before it is read below.
            await trainer.task!.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(bridge.closed);
            Assert.Null(bridge.error);

            var hello = trainer.received[0];
            Assert.Equal("hello", hello.GetProperty("type").GetString());
            Assert.Equal(72, hello.GetProperty("observationSize").GetInt32());
            Assert.Equal(36, hello.GetProperty("actionSize").GetInt32());
            Assert.Equal(MLTrainerBridge.Behaviour, hello.GetProperty("behaviour").GetString());
            var steps = trainer.received.Skip(1).ToList();
            Assert.All(steps, st => Assert.Equal(72, st.GetProperty("observation").GetArrayLength()));
            // The off-map action ends its episode with the illegal-cell reward, sent with the done step.
            var done = steps.First(st => st.GetProperty("done").GetBoolean());
            Assert.Equal(MLAgent.IllegalCellReward, done.GetProperty("reward").GetSingle(), 4);
            Assert.False(done.GetProperty("maxStepReached").GetBoolean());
        }
        finally { MLEnviroment.training = false; UseR.AITraining = false; }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"type\":\"dance\"}")]
    [InlineData("huge")]
    public void ABadTrainerMessageClosesTheConnectionWithItsReason(string what)
    {
        using var env = new CoreTestEnv();
        using var trainer = new FakeTrainer();
        try
        {
            var driver = Scene(env);
            trainer.Serve(t =>
            {
                t.Read();
                t.Write("{\"type\":\"config\"}");
                t.Read();
                // The header claims one byte over the limit while only eight bytes follow, so the
                // announced length is what gets tested.
                if (what == "huge") t.WriteRaw(new byte[8], MLTrainerBridge.MaxMessageBytes + 1);
                else t.Write(what);
            });
            using var bridge = MLTrainerBridge.Connect("localhost", trainer.Port, 72, 36, 5);
            driver.policy = bridge;
            // The bad message answers the first step, so it is read in here and not in Connect;
            // the call has to return normally and leave the reason in error.
            driver.RunEpisodes(1, maxDecisions: 5);
            Assert.True(bridge.closed);
            Assert.False(string.IsNullOrEmpty(bridge.error));
        }
        finally { MLEnviroment.training = false; UseR.AITraining = false; }
    }

    [Fact]
    public void ATrainerOffLoopbackIsRefusedUnlessAllowed()
    {
        // The address is from a range reserved for documentation. Checking the message tells the
        // refusal apart from an ordinary failure to connect.
        var e = Assert.Throws<IOException>(() => MLTrainerBridge.Connect("192.0.2.1", 9, 72, 36, 1));
        Assert.Contains("not a loopback", e.Message);
    }
}
