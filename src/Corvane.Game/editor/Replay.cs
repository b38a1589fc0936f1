using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The replay recorder of the game scene, as the match feeds it: towers changed and cells
/// cleared per build phase, closed into one entry at every wave start.
/// </summary>
public class Replay : Component
{
    static readonly WorldLocal<Replay?> SPLocal = new();
    public static Replay? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The replay being shown is the opponent's side.</summary>
    static readonly WorldLocal<bool> enemyPlayerLocal = new();
    public static bool enemyPlayer { get => enemyPlayerLocal.Value; set => enemyPlayerLocal.Value = value; }

    public sealed class TowerState
    {
        public int type { get; set; }
        public int x { get; set; }
        public int y { get; set; }
        public int level { get; set; }
        public int damageLevel { get; set; } = -1;
        public int rangeLevel { get; set; } = -1;
    }

    public sealed class WaveEntry
    {
        public int wave { get; set; }
        public List<int[]> deleted { get; set; } = new();
        public List<TowerState> towers { get; set; } = new();
        public float damage { get; set; }
        public int lives { get; set; }
        public int cash { get; set; }
    }

    public readonly List<Towerinfo> towersChanged = new();
    public readonly List<Vector2Int> cellsDeleted = new();
    public readonly List<WaveEntry> entries = new();
    public bool classicClosed { get; private set; }

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    static bool Replaying => UseR.gameMode == UseR.GameModes.replay;

    public void TowerChanged(Towerinfo info)
    {
        if (Replaying || AI.On) return;
        if (!towersChanged.Contains(info)) towersChanged.Add(info);
    }

    public void TowerDeleted(Towerinfo info)
    {
        if (Replaying) return;
        towersChanged.Remove(info);
        var p = info.transform.position;
        var cell = new Vector2Int(Coord.GridX(p), Coord.GridY(p));
        if (!cellsDeleted.Contains(cell)) cellsDeleted.Add(cell);
    }

    /// <summary>Closes the build phase that just ended into one entry (called at every wave start).</summary>
    public void OnWaveended(int wave)
    {
        if (Replaying) return;
        var e = new WaveEntry
        {
            wave = wave,
            damage = Globals.SP?.damageTotal ?? 0f,
            lives = LivesAndCash.Lives,
            cash = LivesAndCash.Cash,
        };
        foreach (var c in cellsDeleted) e.deleted.Add(new[] { c.x, c.y });
        foreach (var t in towersChanged)
        {
            if (!IsAlive(t)) continue;
            var p = t.transform.position;
            int x = Coord.GridX(p), y = Coord.GridY(p);
            if (t.type >= 40) { x -= 1; y -= 1; }
            e.towers.Add(new TowerState { type = t.type, x = x, y = y, level = t.upgradeLevel, damageLevel = t.upgradeDamageLevel, rangeLevel = t.upgradeRangeLevel });
        }
        entries.Add(e);
        towersChanged.Clear();
        cellsDeleted.Clear();
    }

    /// <summary>The record of the running match: header and every wave entry so far.</summary>
    public string SaveRecord(float damage)
    {
        var record = new
        {
            seed = UseR.Seed,
            difficulty = Globals.SP?.seedDifficulty ?? UseR.seeddifficulty,
            mode = (int)UseR.gameMode,
            damage,
            waves = entries,
        };
        return JsonSerializer.Serialize(record);
    }

    public void ClassicGameEndReplay() => classicClosed = true;
}
