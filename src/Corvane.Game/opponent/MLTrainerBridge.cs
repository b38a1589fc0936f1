using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The connection to an external trainer, as a policy: over a TCP socket to the trainer, each message a
/// 4-byte little-endian length and UTF-8 JSON. The environment says hello with its observation and action
/// sizes, its behaviour name and seed; the trainer answers with its settings. Then, lock-step, the
/// environment sends each observation with the reward since the last decision, whether the episode is
/// done and whether the episode limit cut it, and the trainer answers an action, "reset" or "close".
/// Only loopback addresses are accepted unless remote trainers are allowed.
/// </summary>
public sealed class MLTrainerBridge : MLPolicy, IDisposable
{
    public const string Behaviour = "MazeAgent";
    public const int MaxMessageBytes = 1 << 20;

    readonly TcpClient client;
    readonly NetworkStream stream;
    float pendingReward;
    readonly List<float> lastObservation = new();
    /// <summary>The time scale the trainer asked for (1 when it named none).</summary>
    public float timeScale { get; private set; } = 1f;
    /// <summary>Why the connection closed, when it did on a fault.</summary>
    public string? error { get; private set; }

    MLTrainerBridge(TcpClient client)
    {
        this.client = client;
        stream = client.GetStream();
        learning = true;
    }

    /// <summary>Connects and says hello; throws with the reason when the trainer is not there or answers badly.</summary>
    public static MLTrainerBridge Connect(string host, int port, int observationSize, int actionSize, int seed, bool allowRemote = false, int timeoutMs = 10_000)
    {
        var addresses = Dns.GetHostAddresses(host);
        var address = addresses.FirstOrDefault(IPAddress.IsLoopback) ?? addresses.FirstOrDefault()
            ?? throw new IOException("no address for trainer host " + host);
        if (!allowRemote && !IPAddress.IsLoopback(address))
            throw new IOException("trainer address " + address + " is not a loopback address; remote trainers are off");
        var c = new TcpClient { NoDelay = true, ReceiveTimeout = timeoutMs, SendTimeout = timeoutMs };
        if (!c.ConnectAsync(address, port).Wait(timeoutMs))
        {
            c.Dispose();
            throw new IOException("no trainer answered at " + address + ":" + port);
        }
        var b = new MLTrainerBridge(c);
        try
        {
            b.Send(new Dictionary<string, object> { ["type"] = "hello", ["behaviour"] = Behaviour, ["observationSize"] = observationSize, ["actionSize"] = actionSize, ["seed"] = seed });
            using var reply = b.Receive();
            var r = reply.RootElement;
            if (Type(r) != "config") throw new InvalidDataException("the trainer's first answer is not its config");
            if (r.TryGetProperty("timeScale", out var ts) && ts.TryGetSingle(out float t) && float.IsFinite(t) && t > 0f && t <= 1000f)
                b.timeScale = t;
            return b;
        }
        catch
        {
            b.Dispose();
            throw;
        }
    }

    static string Type(JsonElement e) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";

    public override void Reward(float reward) => pendingReward += reward;

    public override float Act(IReadOnlyList<float> observation, int actions)
    {
        if (closed) return float.NaN;
        lastObservation.Clear();
        lastObservation.AddRange(observation);
        try
        {
            SendStep(observation, false, false);
            using var reply = Receive();
            var r = reply.RootElement;
            switch (Type(r))
            {
                case "action":
                    // A missing or non-numeric action names no cell: the agent treats it as an illegal one.
                    return r.TryGetProperty("action", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetSingle(out float v) ? v : float.NaN;
                case "reset":
                    resetRequested = true;
                    return float.NaN;
                case "close":
                    Close(null);
                    return float.NaN;
                default:
                    throw new InvalidDataException("unknown trainer message '" + Type(r) + "'");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or SocketException or ObjectDisposedException)
        {
            Close(e.Message);
            return float.NaN;
        }
    }

    public override void EndEpisode(bool byLimit)
    {
        if (closed) return;
        try { SendStep(lastObservation, true, byLimit); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { Close(e.Message); }
    }

    void SendStep(IReadOnlyList<float> observation, bool done, bool byLimit)
    {
        float r = pendingReward;
        pendingReward = 0f;
        Send(new Dictionary<string, object> { ["type"] = "step", ["observation"] = observation, ["reward"] = r, ["done"] = done, ["maxStepReached"] = byLimit });
    }

    void Send(object message)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(message);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, body.Length);
        stream.Write(len);
        stream.Write(body);
    }

    JsonDocument Receive()
    {
        Span<byte> len = stackalloc byte[4];
        stream.ReadExactly(len);
        int n = BinaryPrimitives.ReadInt32LittleEndian(len);
        if (n <= 0 || n > MaxMessageBytes) throw new InvalidDataException("trainer message of " + n + " bytes refused");
        var body = new byte[n];
        stream.ReadExactly(body);
        try { return JsonDocument.Parse(body); }
        catch (JsonException e) { throw new InvalidDataException("trainer message is not JSON: " + e.Message); }
    }

    void Close(string? why)
    {
        if (closed) return;
        closed = true;
        error = why;
        if (why != null) Log.Warning("Trainer connection closed: " + why);
        client.Dispose();
    }

    public void Dispose() => Close(null);

}
