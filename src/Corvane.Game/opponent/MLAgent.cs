using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The maze-learning agent: each action puts one rock on one cell of a generated map; an illegal rock ends
/// the episode, a rock that lengthens the route earns a reward, and each reset builds the next map from its
/// own seed. In inference it places a trained policy's rocks without checks or rewards, and in evaluation
/// it sums what the policy reached over many maps.
/// </summary>
public class MLAgent : MLAgentBase
{
    static readonly WorldLocal<MLAgent?> SPLocal = new();
    public static MLAgent? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>Markers and placed blockers, removed at the next reset.</summary>
    static readonly WorldLocal<List<GameObject>> debugingRockSpawnedLocal = new(() => new List<GameObject>());
    public static List<GameObject> debugingRockSpawned => debugingRockSpawnedLocal.Value;

    public const float IllegalCellReward = -0.2f;
    public const float CutRouteReward = -0.04f;
    public const int EvaluationSeedOffset = 100_000_000;

    public bool inference;
    public int inferenceActions = 5;
    public float inferenceInterval = 5f;
    public bool inferenceEvaluation;
    public int inferenceEvaluationSets = 1000;
    public int inferenceEvaluationMazeLength;
    public int inferenceEvaluationMazeWithNoLength;
    public int inferenceEvaluationDetermisnCheck;
    public MLAcademy? mLAcademy;
    public float debugLength = 3f;
    public bool debuging;
    public bool debugingStop;
    public Template? debugingRock;
    public int steps;
    public int resets;
    /// <summary>The maze-length file written with the improved lengths (a setting; never the one read).</summary>
    public string mazeLengths = "MazeLengths6x6_1.txt";
    /// <summary>The maze-length file read for the best known lengths (a setting).</summary>
    public string mazeLengthsold = "MazeLengths6x6.txt";
    public bool useMazeLengthTxt;
    public bool useMazeLengthTxtUpdate;
    public TextWriter? txtWriter;
    public TextReader? txtReader;
    public int useMazeLengthTxtCurrentLine;

    /// <summary>The evaluation's closing line, once written.</summary>
    public string? evaluationLog { get; private set; }
    public bool evaluationDone { get; private set; }

    public override int ActionCount
    {
        get
        {
            var g = Globals.SP;
            return g == null ? 0 : g.mapSize.x * g.mapSize.y;
        }
    }

    public override void Initialize()
    {
        SP = this;
        MLEnviroment.training = true;
        if (useMazeLengthTxt || useMazeLengthTxtUpdate)
        {
            txtReader ??= OpenReader(mazeLengthsold);
            useMazeLengthTxtCurrentLine = ReadLengthLine();
        }
    }

    static TextReader? OpenReader(string path)
    {
        if (path.Length == 0 || !File.Exists(path))
        {
            Log.Warning("Maze-length file '" + path + "' not found; every map starts with no known length");
            return null;
        }
        return new StreamReader(path);
    }

    // A line that is missing or not a whole number means "not measured yet".
    int ReadLengthLine()
    {
        string? line = txtReader?.ReadLine();
        if (line == null) return 0;
        if (int.TryParse(line.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warning("Maze-length file line '" + (line.Length > 40 ? line[..40] : line) + "' is not a whole number; taken as unknown");
        return 0;
    }

    /// <summary>Two values per cell, x-major: buildable, then on the route.</summary>
    public override void CollectObservations(List<float> sensor)
    {
        var g = Globals.SP!;
        var pf = Pathfind.SP!;
        var route = new HashSet<Vector2Int>();
        foreach (var leg in pf.waypointsGrid) route.UnionWith(leg);
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++)
            {
                sensor.Add(Buildable(g, x, y) ? 1f : 0f);
                sensor.Add(route.Contains(new Vector2Int(x, y)) ? 1f : 0f);
            }
    }

    static bool Buildable(Globals g, int x, int y) => Tile.BuildAble(g.mapTileType, x, y, false, false);

    /// <summary>
    /// The cell of an action: its floor in observation order. An action outside the map (or not a number)
    /// names no cell and is treated as an unbuildable one.
    /// </summary>
    public static bool DecodeAction(float action, Vector2Int size, out Vector2Int cell)
    {
        cell = new Vector2Int(-1, -1);
        if (float.IsNaN(action) || size.y <= 0) return false;
        double f = Math.Floor(action);
        if (f < 0 || f >= (double)size.x * size.y) return false;
        int a = (int)f;
        cell = new Vector2Int(a / size.y, a % size.y);
        return true;
    }

    public override void OnActionReceived(float action)
    {
        var g = Globals.SP!;
        var pf = Pathfind.SP!;
        var env = MLEnviroment.SP!;
        bool onMap = DecodeAction(action, g.mapSize, out var c);
        bool buildable = onMap && Buildable(g, c.x, c.y);
        if (inference)
        {
            if (!buildable) return;
            PlaceRock(g, pf, c);
            if (!inferenceEvaluation) SpawnBlocker(g, c);
            pf.PathGen();
            if (!inferenceEvaluation)
                Log.Info(env.lastPathLength + "<" + pf.lastPathTotalLength + " - AgentAction: " + action.ToString(CultureInfo.InvariantCulture) + " - reward: " + RewardCalc().ToString(CultureInfo.InvariantCulture));
            env.lastPathLength = pf.lastPathTotalLength;
            return;
        }

        steps++;
        if (!buildable)
        {
            AddReward(IllegalCellReward);
            if (debuging && onMap) Debuging(c.x, c.y);
            EndEpisode();
            return;
        }
        bool open = pf.PathPossibleCP(c.x, c.y, true, false, Pathfind.NoMirror, false)
            && (g.teleportpointamount == 0 || pf.PathPossibleTP(c.x, c.y, true, false, Pathfind.NoMirror, false));
        if (!open)
        {
            AddReward(CutRouteReward);
            EndEpisode();
            return;
        }
        PlaceRock(g, pf, c);
        pf.PathGen();
        if (debuging) Debuging(c.x, c.y);
        int length = pf.lastPathTotalLength;
        if (length == 0) AddReward(CutRouteReward);
        else if (length > env.lastPathLength) AddReward(RewardCalc());
        env.lastPathLength = length;
        if (debuging && steps >= inferenceActions)
        {
            Log.Info("steps= " + steps);
            StartCoroutine(DebugFunc());
        }
    }

    static void PlaceRock(Globals g, Pathfind pf, Vector2Int c)
    {
        pf.nodes[c.x, c.y] = true;
        g.mapTileType[c.x, c.y].type = Tile.Type.rock;
    }

    // The blocker shown for an inference rock: announced to the relay (offline in this scene: a local id) and made here.
    static void SpawnBlocker(Globals g, Vector2Int c)
    {
        var t = g.towertypesused.Length > 0 ? g.towertypesused[0] : null;
        if (t == null) return;
        var pos = Coord.World(c.x, c.y, 0f, true, false);
        Relay.Current.Instantiate(t.Name, pos, 0f);
        debugingRockSpawned.Add(Instantiate(t, pos, Quaternion.Identity));
    }

    /// <summary>
    /// The reward of an accepted rock that lengthened the route. Against a known best maze the reward is
    /// the share of it reached so far for the decisions made (at least one, so a policy that has made none
    /// yet is not divided by zero).
    /// </summary>
    public float RewardCalc()
    {
        var pf = Pathfind.SP!;
        var env = MLEnviroment.SP!;
        float L = pf.lastPathTotalLength, P = env.lastPathLength;
        if (useMazeLengthTxt && useMazeLengthTxtCurrentLine > 0)
        {
            float share = Math.Max(1, steps) / (float)Math.Max(1, inferenceActions);
            return (L - pf.pathTotalLengthWithoutMaze) / (useMazeLengthTxtCurrentLine * share) * 0.9f;
        }
        if (useMazeLengthTxt) return Mathx.Clamp((L - P) / 160f, 0f, 0.8f) + 0.2f;
        return Mathx.Clamp((L - P) / 500f, 0f, 0.99f) + 0.01f;
    }

    public override void OnEpisodeBegin()
    {
        if (!inference) HardReset();
    }

    /// <summary>Ends the map and generates the next one from its own seed.</summary>
    public void HardReset()
    {
        var g = Globals.SP!;
        var pf = Pathfind.SP!;
        var env = MLEnviroment.SP!;
        foreach (var o in debugingRockSpawned) if (o != null) Destroy(o);
        debugingRockSpawned.Clear();
        bool mapPlayed = resets > 0;
        resets++;
        if (inferenceEvaluation && mapPlayed)
        {
            if (pf.lastPathTotalLength <= 0) inferenceEvaluationMazeWithNoLength++;
            else inferenceEvaluationMazeLength += pf.lastPathTotalLength;
        }
        if (inferenceEvaluation && resets > inferenceEvaluationSets)
        {
            int measured = inferenceEvaluationSets - inferenceEvaluationMazeWithNoLength;
            // Every map cut: there is no length to scale up.
            long adjusted = measured > 0 ? (long)((double)inferenceEvaluationMazeLength / measured * inferenceEvaluationSets) : 0;
            evaluationLog = "Adjusted Length: " + adjusted + " Maze fails: " + inferenceEvaluationMazeWithNoLength
                + " Real Length: " + inferenceEvaluationMazeLength + " Determism Check: " + inferenceEvaluationDetermisnCheck;
            Log.Info(evaluationLog);
            evaluationDone = true;
            Game.SetTimeScale(0f);
            CloseFiles();
            return;
        }

        // Line k of the maze-length file belongs to the map of seed k; the scene's own first map has none.
        if (useMazeLengthTxtUpdate && mapPlayed)
        {
            txtWriter ??= OpenWriter();
            txtWriter?.WriteLine(Math.Max(useMazeLengthTxtCurrentLine, pf.lastPathTotalLength - pf.pathTotalLengthWithoutMaze).ToString(CultureInfo.InvariantCulture));
            txtWriter?.Flush();
        }
        EngineRandom.InitState(resets + (inferenceEvaluation ? EvaluationSeedOffset : 0));
        g.MapGenReset(true);
        g.MapGen();
        if ((useMazeLengthTxt || useMazeLengthTxtUpdate) && mapPlayed) useMazeLengthTxtCurrentLine = ReadLengthLine();
        if (debuging) Log.Info("steps at reset= " + steps);
        steps = 0;
        if (inferenceEvaluation && pf.waypointsGrid.Length > 0) inferenceEvaluationDetermisnCheck += pf.waypointsGrid[0].Count;
        env.lastPathLength = pf.pathTotalLengthWithoutMaze;
    }

    TextWriter? OpenWriter()
    {
        if (mazeLengths.Length == 0) return null;
        if (Path.GetFullPath(mazeLengths) == Path.GetFullPath(mazeLengthsold))
        {
            Log.Error("Maze-length file '" + mazeLengths + "' is also the one read; the improved lengths are not written");
            return null;
        }
        return new StreamWriter(mazeLengths, false);
    }

    void CloseFiles()
    {
        txtWriter?.Dispose();
        txtWriter = null;
        txtReader?.Dispose();
        txtReader = null;
    }

    protected override void OnApplicationQuit() => CloseFiles();

    protected override void OnDestroy()
    {
        CloseFiles();
        if (SP == this) SP = null;
    }

    /// <summary>
    /// The inference driver: a trained policy's decisions for each map, one per fixed step, then the next
    /// map (at once in evaluation, else after a pause to look at it).
    /// </summary>
    public IEnumerator RunAgain()
    {
        while (!evaluationDone)
        {
            for (int i = 0; i < inferenceActions; i++)
            {
                RequestDecision();
                yield return new WaitForFixedUpdate();
            }
            if (inferenceEvaluation)
            {
                HardReset();
                continue;
            }
            yield return new WaitForSeconds(inferenceInterval);
            HardReset();
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>A marker on the cell's centre, removed at the next reset.</summary>
    public void Debuging(int x, int y)
    {
        if (debugingRock == null) return;
        var m = Instantiate(debugingRock, Coord.World(x, y, 0f, true, false), Mathx.FromEuler(new Vector3(-90f, 0f, 0f)));
        debugingRockSpawned.Add(m);
    }

    public IEnumerator DebugFunc()
    {
        debugingStop = true;
        yield return new WaitForSeconds(debugLength * Time.timeScale);
        debugingStop = false;
    }

    public void DebugActivate() => debuging = true;

    public void CollectObservationsDebug()
    {
        var obs = new List<float>();
        CollectObservations(obs);
        int blocked = 0, route = 0;
        for (int i = 0; i < obs.Count; i += 2)
        {
            if (obs[i] == 0f) blocked++;
            if (obs[i + 1] == 1f) route++;
        }
        Log.Info("obs: " + blocked + " - " + route);
    }
}
