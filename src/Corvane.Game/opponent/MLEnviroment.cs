using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The learning scene's environment holder: the bare map's blocked grid and route length, the flag the map
/// generator reads while an agent trains, and the scene's silence.
/// </summary>
public class MLEnviroment : Component
{
    static readonly WorldLocal<MLEnviroment?> SPLocal = new();
    public static MLEnviroment? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The agent is training: generated rocks live on the grids only, with no scene objects.</summary>
    static readonly WorldLocal<bool> trainingLocal = new();
    public static bool training { get => trainingLocal.Value; set => trainingLocal.Value = value; }

    /// <summary>The game's mixer, muted shortly after the scene starts.</summary>
    public AudioMixer? masterMixer;
    /// <summary>The size of the learning maps in cells.</summary>
    public Vector2Int mapSize = new(6, 6);
    public bool[,] orgNodes = new bool[0, 0];
    /// <summary>Route length after the last accepted rock (the bare map's after a reset).</summary>
    public int lastPathLength;

    // Made before the world state, whose map generator reads the map size from here.
    protected override void Awake() => SP = this;

    protected override void Start()
    {
        var pf = Pathfind.SP;
        if (pf != null)
        {
            orgNodes = (bool[,])pf.nodes.Clone();
            lastPathLength = pf.pathTotalLengthWithoutMaze;
        }
        masterMixer ??= UseR.SP?.masterMixer;
        StartCoroutine(Mute());
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    IEnumerator Mute()
    {
        yield return new WaitForSeconds(2f);
        foreach (var p in new[] { "MusicVol", "GameVol", "InterfaceVol" }) masterMixer?.SetFloat(p, -100f);
    }

    /// <summary>Ten regenerations of the map, two seconds apart (a check of the generator in this scene).</summary>
    public IEnumerator ResetTests()
    {
        for (int i = 0; i < 10; i++)
        {
            yield return new WaitForSeconds(2f);
            var g = Globals.SP;
            if (g == null) yield break;
            g.MapGenReset(true);
            g.MapGen();
        }
    }
}
