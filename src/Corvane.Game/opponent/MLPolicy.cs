using System.Globalization;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// What chooses the agent's actions: the built-in policies (uniform random, greedy longest route, and a
/// small linear learner) and a trained policy loaded for inference.
/// </summary>
public abstract class MLPolicy
{
    /// <summary>The action for an observation (a cell index as a number).</summary>
    public abstract float Act(IReadOnlyList<float> observation, int actions);
    /// <summary>The reward the last action earned.</summary>
    public virtual void Reward(float reward) { }
    /// <summary>The episode ended: by the agent (an illegal rock) or by the episode limit.</summary>
    public virtual void EndEpisode(bool byLimit) { }
    /// <summary>Learning is on (training) or off (evaluation, inference).</summary>
    public bool learning;
    /// <summary>The policy asked for a new episode instead of an action (a trainer's reset command).</summary>
    public bool resetRequested;
    /// <summary>The policy has stopped (a trainer closed the connection); the driver makes no more decisions.</summary>
    public bool closed;

    /// <summary>Uniform over every cell, from a stream of its own.</summary>
    public sealed class Random : MLPolicy
    {
        EngineRandom.StateData state;
        public Random(int seed) => RandomPlus.InitState(ref state, seed);

        public override float Act(IReadOnlyList<float> observation, int actions)
        {
            RandomPlus.StartState(ref state);
            int a = EngineRandom.Range(0, Math.Max(1, actions));
            RandomPlus.EndState(ref state);
            return a;
        }
    }

    /// <summary>
    /// The buildable route cell whose rock leaves the longest open route (the balance runner's maze rule);
    /// with none, an unbuildable cell, which ends the episode.
    /// </summary>
    public sealed class Greedy : MLPolicy
    {
        public override float Act(IReadOnlyList<float> observation, int actions)
        {
            var g = Globals.SP!;
            var pf = Pathfind.SP!;
            int best = 0, bestCell = -1, blocked = -1;
            for (int i = 0; i < actions && 2 * i + 1 < observation.Count; i++)
            {
                if (observation[2 * i] == 0f) { if (blocked < 0) blocked = i; continue; }
                if (observation[2 * i + 1] == 0f) continue;
                int x = i / g.mapSize.y, y = i % g.mapSize.y;
                if (!pf.PathPossibleTP(x, y, true, false, Pathfind.NoMirror, false) || !pf.PathPossibleCP(x, y, true, false, Pathfind.NoMirror, false)) continue;
                if (pf.lastPathCheckLength > best)
                {
                    best = pf.lastPathCheckLength;
                    bestCell = i;
                }
            }
            return bestCell >= 0 ? bestCell : Math.Max(0, blocked);
        }
    }

    /// <summary>
    /// A linear softmax over the cells, trained with REINFORCE against a running mean of the episode
    /// returns. Each cell's score is linear in the whole observation (one weight per cell and value, one
    /// bias per cell) plus three weights shared by every cell on its own two values (buildable, on route,
    /// both), which learn the rule every cell has in common within a few hundred episodes on 6 × 6 maps.
    /// It is also the trained-policy format: its numbers in a JSON file.
    /// </summary>
    public sealed class Linear : MLPolicy
    {
        public const string Format = "corvane-linear-policy";
        public readonly int inputs, outputs;
        public readonly float[] weights, bias;
        /// <summary>Shared weights on a cell's own values: buildable, on route, both.</summary>
        public readonly float[] own = new float[3];
        public float learningRate = 0.1f;
        /// <summary>In evaluation, take the likeliest cell instead of sampling.</summary>
        public bool greedyWhenNotLearning = true;
        EngineRandom.StateData state;
        readonly List<(float[] obs, int action)> taken = new();
        readonly List<float> rewards = new();
        float baseline;
        int episodes;

        public Linear(int inputs, int outputs, int seed = 1)
        {
            if (inputs <= 0 || outputs <= 0) throw new ArgumentException("a policy needs observations and actions");
            this.inputs = inputs;
            this.outputs = outputs;
            weights = new float[inputs * outputs];
            bias = new float[outputs];
            RandomPlus.InitState(ref state, seed);
        }

        float[] Probabilities(IReadOnlyList<float> obs)
        {
            var p = new float[outputs];
            float max = float.MinValue;
            for (int k = 0; k < outputs; k++)
            {
                float z = bias[k] + OwnScore(obs, k);
                int row = k * inputs;
                for (int j = 0; j < inputs && j < obs.Count; j++) z += weights[row + j] * obs[j];
                p[k] = z;
                max = Math.Max(max, z);
            }
            float sum = 0f;
            for (int k = 0; k < outputs; k++) sum += p[k] = MathF.Exp(p[k] - max);
            for (int k = 0; k < outputs; k++) p[k] /= sum;
            return p;
        }

        (float b, float r) Own(IReadOnlyList<float> obs, int k)
            => 2 * k + 1 < obs.Count ? (obs[2 * k], obs[2 * k + 1]) : (0f, 0f);

        float OwnScore(IReadOnlyList<float> obs, int k)
        {
            var (b, r) = Own(obs, k);
            return own[0] * b + own[1] * r + own[2] * b * r;
        }

        public override float Act(IReadOnlyList<float> observation, int actions)
        {
            var p = Probabilities(observation);
            int a;
            if (!learning && greedyWhenNotLearning)
            {
                a = 0;
                for (int k = 1; k < outputs; k++) if (p[k] > p[a]) a = k;
            }
            else
            {
                RandomPlus.StartState(ref state);
                float u = EngineRandom.value;
                RandomPlus.EndState(ref state);
                a = outputs - 1;
                float c = 0f;
                for (int k = 0; k < outputs; k++)
                {
                    c += p[k];
                    if (u <= c) { a = k; break; }
                }
            }
            if (learning) taken.Add((observation.ToArray(), a));
            return a;
        }

        public override void Reward(float reward)
        {
            if (learning) rewards.Add(reward);
        }

        public override void EndEpisode(bool byLimit)
        {
            if (!learning || taken.Count == 0) { taken.Clear(); rewards.Clear(); return; }
            // Return from each step to the episode's end.
            var g = new float[taken.Count];
            float run = 0f;
            for (int t = taken.Count - 1; t >= 0; t--) g[t] = run += t < rewards.Count ? rewards[t] : 0f;
            episodes++;
            baseline += (g[0] - baseline) / Math.Min(episodes, 50);
            for (int t = 0; t < taken.Count; t++)
            {
                var (obs, a) = taken[t];
                var p = Probabilities(obs);
                float adv = (g[t] - baseline) * learningRate;
                for (int k = 0; k < outputs; k++)
                {
                    float d = adv * ((k == a ? 1f : 0f) - p[k]);
                    bias[k] += d;
                    var (b, r) = Own(obs, k);
                    own[0] += d * b;
                    own[1] += d * r;
                    own[2] += d * b * r;
                    int row = k * inputs;
                    for (int j = 0; j < inputs; j++) if (obs[j] != 0f) weights[row + j] += d * obs[j];
                }
            }
            taken.Clear();
            rewards.Clear();
        }

        public void Save(string path)
        {
            var doc = new Dictionary<string, object>
            {
                ["format"] = Format, ["version"] = 1, ["inputs"] = inputs, ["outputs"] = outputs,
                ["weights"] = weights, ["bias"] = bias, ["own"] = own,
            };
            File.WriteAllText(path, JsonSerializer.Serialize(doc));
        }

        /// <summary>Loads a saved policy; a file that is not one, or whose sizes or numbers are wrong, is refused with the reason.</summary>
        public static Linear Load(string path)
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new InvalidDataException("no policy file at " + path);
            if (info.Length > 64L * 1024 * 1024) throw new InvalidDataException("policy file " + path + " is larger than 64 MiB");
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("format", out var f) || f.GetString() != Format)
                    throw new InvalidDataException("not a " + Format + " file");
                if (!r.TryGetProperty("version", out var v) || v.GetInt32() != 1) throw new InvalidDataException("unknown policy version");
                int n = r.GetProperty("inputs").GetInt32(), m = r.GetProperty("outputs").GetInt32();
                if (n <= 0 || m <= 0 || (long)n * m > 16_000_000) throw new InvalidDataException("policy sizes out of range");
                var p = new Linear(n, m);
                Fill(r.GetProperty("weights"), p.weights, "weights");
                Fill(r.GetProperty("bias"), p.bias, "bias");
                Fill(r.GetProperty("own"), p.own, "own");
                return p;
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                throw new InvalidDataException("policy file " + path + " is damaged: " + e.Message);
            }
        }

        static void Fill(JsonElement a, float[] into, string what)
        {
            if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != into.Length)
                throw new InvalidDataException(what + " has " + (a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0) + " numbers, not " + into.Length);
            int i = 0;
            foreach (var e in a.EnumerateArray())
            {
                float x = e.GetSingle();
                if (!float.IsFinite(x)) throw new InvalidDataException(what + " holds a number that is not finite");
                into[i++] = x;
            }
        }
    }

    /// <summary>A policy by name for the command line: "random", "greedy", "learner", or a saved policy file.</summary>
    public static MLPolicy ByName(string name, int inputs, int outputs, int seed) => name switch
    {
        "random" => new Random(seed),
        "greedy" => new Greedy(),
        "learner" => new Linear(inputs, outputs, seed),
        _ => Linear.Load(name),
    };

    internal static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
