using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Owns the wave cycle: starts waves, spawns enemies on the fixed step and closes each wave.</summary>
public partial class Spawner : Component
{
    public static Spawner? SP;
    /// <summary>Flags of the enemy spawned last, i.e. of the running wave.</summary>
    public Enemy.ST st = new();

    /// <summary>Fixed-step time at which the current wave's spawning began.</summary>
    public float spawnFixedTimeStart;
    public float spawntime = 0.9f;
    public int finalspawnamount = 10;
    public float wavehealthwithatt;
    public int roundWaitMultiPlayer = 250;
    public int gameSpeedInPrevWave = 1;
    public List<GameObject> effectsForWave = new();
    public GameObject? STbold;
}
