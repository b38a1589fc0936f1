/*
 * Holds the catalogue of wave attributes and the arithmetic for monster life. An instance wraps
 * one catalogue entry, looked up by rank in its constructor, and its properties pass that entry's
 * values through. The static side works apart from instances: GetWaveLifeBase picks or blends rows
 * of the life tables through PlotCalc, while GetLifeModified scales a life by attribute ID. Rank
 * and ID are both plain ints with overlapping ranges, so the compiler can't catch a mix-up; GetID
 * converts rank to ID. Of the life methods, only GetLifeModified reads the current wave from
 * Globals; the others take it as an argument.
 */
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// One wave attribute of a spawn type: a handle on an entry of the fixed catalogue of 35, which is
/// keyed by generation rank (the order in which attributes unlock with seed difficulty), not by ID.
/// </summary>
public class WaveType
{
    public class WaveStats
    {
        public string Name { get; set; } = "";
        public string Desc { get; set; } = "";
        /// <summary>
        /// Null means the entry has a single text, and Description then falls back to Desc.
        /// </summary>
        public string? Desc2x2 { get; set; }
        public int ID { get; set; }
        /// <summary>
        /// The default has zero alpha; only the two flying entries and Clamparmor set a colour of
        /// their own.
        /// </summary>
        public Color color { get; set; } = new(0, 0, 0, 0);
        public int ModeliD { get; set; }
    }

    /// <summary>
    /// The reference is readonly but the object is the catalogue's own, not a copy: setting a
    /// property through one handle changes it for every WaveType of that rank.
    /// </summary>
    public readonly WaveStats stats;

    /// <summary>
    /// Takes a rank from 0 to 34, not an ID; any other key throws KeyNotFoundException.
    /// </summary>
    public WaveType(int genRank) => stats = waveTypes[genRank];

    public int ID => stats.ID;
    public string Name => stats.Name;
    public int ModeliD => stats.ModeliD;
    public Color color => stats.color;

    /// <summary>
    /// Evaluated on each read, so the text follows the current block setting. Only Stun and
    /// TowerBooster carry a second text, with the radius doubled (2 to 4, 3.5 to 7).
    /// </summary>
    public string Description
        => Globals.SP != null && Globals.SP.smallBlocksEnabled && stats.Desc2x2 != null ? stats.Desc2x2 : stats.Desc;

    /// <summary>
    /// Must equal the number of entries in waveTypes, whose ranks run without gaps from 0 to
    /// MaxTypes - 1.
    /// </summary>
    public const int MaxTypes = 35;

    /// <summary>Attribute ids of the flying waves ("Air" and its drunken ghosts): they fly straight over the maze.</summary>
    public const int AirId = 18, GhostAirId = 25;

    /// <summary>Whether a wave attribute makes the wave fly.</summary>
    public static bool IsAir(int attributeId) => attributeId is AirId or GhostAirId;

    /// <summary>
    /// Each ID from 1 to 35 occurs exactly once, in a different order from the ranks: rank 9 is ID
    /// 13 (Titan), whereas ID 9 is +Lives at rank 0. The IDs 18 and 25 here must stay in step with
    /// AirId and GhostAirId, and all IDs with the switch in GetLifeModified.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, WaveStats> waveTypes = new Dictionary<int, WaveStats>
    {
        [0] = new WaveStats { ID = 9, Name = "+Lives", Desc = "Revives after being killed, gives 1 life after each kill. Player can gain maximum half as many new lives as the spawned amount." },
        [1] = new WaveStats { ID = 1, Name = "Boss", Desc = "Fewer monsters but with more life." },
        [2] = new WaveStats { ID = 3, Name = "Slow", Desc = "50% slower movement speed." },
        [3] = new WaveStats { ID = 4, Name = "Fast", Desc = "60% faster movement speed." },
        [4] = new WaveStats { ID = 7, Name = "Freeze", Desc = "At every 8 seconds monsters stops moving for 3 second." },
        [5] = new WaveStats { ID = 8, Name = "Regen", Desc = "Regenerates life at every second." },
        [6] = new WaveStats { ID = 12, Name = "Invulnerable", Desc = "At every 10 seconds, monsters cant be attacked for 5 seconds." },
        [7] = new WaveStats { ID = 10, Name = "Group", Desc = "Gaps decreased between monsters." },
        [8] = new WaveStats { ID = 11, Name = "Ungroup", Desc = "Gaps increased between monsters." },
        [9] = new WaveStats { ID = 13, Name = "Titan", Desc = "Only 1 monster spawned, but with huge life bonus." },
        [10] = new WaveStats { ID = 14, Name = "Explode", Desc = "When killed, halves nearby monster's current life." },
        [11] = new WaveStats { ID = 16, Name = "Speedup", Desc = "Increases monsters speed by 10% everytime a monster killed under the wave." },
        [12] = new WaveStats { ID = 17, Name = "Health\u00A0transfer", Desc = "When killed, increases nearby monsters life by 20% (including maximum life)." },
        [13] = new WaveStats { ID = 23, Name = "Acceleration", Desc = "Slows down at checkpoints." },
        [14] = new WaveStats { ID = 2, Name = "Armored", Desc = "Takes (wave*2)+1 less damage from every attack, can't take minus damage. Max 24 armor." },
        [15] = new WaveStats { ID = 5, Name = "Strengthen", Desc = "After spawning, monster's life keep increasing for 45 seconds. (up to life*4)" },
        [16] = new WaveStats { ID = 6, Name = "Weaken", Desc = "After spawning, monster's life keep decreasing for 45 seconds. (up to life/4)" },
        [17] = new WaveStats { ID = 18, Name = "Fly", Desc = "Goes through towers and rocks.", color = new Color(1f, 1f, 0.5f, 1f) },
        [18] = new WaveStats { ID = 19, Name = "Stun", Desc = "Stuns nearby towers in <color=white>2</color> tile radius.", Desc2x2 = "Stuns nearby towers in <color=white>4</color> tile radius." },
        [19] = new WaveStats { ID = 20, Name = "Revenge", Desc = "Slows tower which kills a monster by 75% for 3 seconds." },
        [20] = new WaveStats { ID = 22, Name = "+Livespowerup", Desc = "Revived with 50% more health, gives 1 life after each kill up to 1.5 times per monsters." },
        [21] = new WaveStats { ID = 24, Name = "TowerBooster", Desc = "Triples tower's damage in <color=white>3.5</color> tile radius.", Desc2x2 = "Triples tower's damage in <color=white>7</color> tile radius." },
        [22] = new WaveStats { ID = 15, Name = "Armor\u00A0down", Desc = "Decreases armor after each checkpoint. (starts at (wave*3)+1 armor, max 24)" },
        [23] = new WaveStats { ID = 21, Name = "Clamparmor", Desc = "Monsters loose at maximum 10 hit points after each tower attack.", color = new Color(1f, 0.5f, 0.5f, 1f) },
        [24] = new WaveStats { ID = 25, Name = "Drunk\u00A0Fly", Desc = "Flies in a zik-zak pattern.", color = new Color(1f, 1f, 0.5f, 1f) },
        [25] = new WaveStats { ID = 28, Name = "Slowtowers", Desc = "All towers have their original attack speed." },
        [26] = new WaveStats { ID = 29, Name = "Extradamage", Desc = "Takes bonus damage from each attack. Bonus damage equals to the current wave multiplied by <color=white>3</color>." },
        [27] = new WaveStats { ID = 30, Name = "Fast\u00A0turning", Desc = "Speeds up each time it takes a turn at any point of it's path." },
        [28] = new WaveStats { ID = 31, Name = "Slow\u00A0turning", Desc = "Slows down each time it takes a turn at any point of it's path." },
        [29] = new WaveStats { ID = 32, Name = "Close", Desc = "The closer the monster is to the tower that damaged it, the more damage it takes." },
        [30] = new WaveStats { ID = 33, Name = "Distant", Desc = "The further the monster is to the tower that damaged it, the more damage it takes." },
        [31] = new WaveStats { ID = 34, Name = "Bold", Desc = "Turns invulnerable if the tower with most upgrades are in 5 range." },
        [32] = new WaveStats { ID = 26, Name = "Left\u00A0shield", Desc = "Not damaged from towers on the left side." },
        [33] = new WaveStats { ID = 27, Name = "Right\u00A0shield", Desc = "Not damaged from towers on the right side." },
        [34] = new WaveStats { ID = 35, Name = "+Livesinvincible", Desc = "Revived after death as invulnerable, you gain 1 life after each kill (max 2)." },
    };

    public static readonly int[] waveUnlockAmount = { 6, 7, 8, 7, 6, 7, 7, 7, 7, 7, 7, 7 };

    /// <summary>
    /// Areas in ascending order, which the search in GetWaveLifeBase relies on. Entry i belongs to
    /// row i of both waveLifeBase and waveLifeBaseValues, so the three tables must grow or shrink
    /// together.
    /// </summary>
    public static readonly int[] waveLifeBaseMapSize = { 37, 65, 103, 132, 150, 185, 247, 317 };

    /// <summary>
    /// Per row the constant, linear and quadratic coefficients of the curve PlotCalc uses from wave
    /// 10 on.
    /// </summary>
    public static readonly float[,] waveLifeBase =
    {
        { -10.50974f, 12.46966f, 3.036421f },
        { -10.45195f, 12.66017f, 5.452472f },
        { 16.03961f, 13.83601f, 10.39719f },
        { -16.14805f, 7.295466f, 13.06106f },
        { 76.382469f, 75.444031f, 22.11648f },
        { 37.874031f, 83.211143f, 25.562201f },
        { 35.286362f, 111.3265f, 33.066929f },
        { 360.346802f, 285.582794f, 49.74242f },
    };

    /// <summary>
    /// Per row the values for wave indices 0 to 9, before PlotCalc scales them by 0.66.
    /// </summary>
    public static readonly int[,] waveLifeBaseValues =
    {
        { 15, 35, 61, 68, 94, 135, 190, 233, 303, 366 },
        { 22, 53, 75, 92, 139, 174, 253, 330, 479, 580 },
        { 33, 64, 85, 146, 211, 247, 356, 511, 699, 965 },
        { 46, 70, 139, 163, 230, 359, 513, 781, 913, 1408 },
        { 41, 68, 109, 132, 284, 319, 620, 854, 1250, 1431 },
        { 43, 64, 87, 139, 267, 327, 549, 974, 1419, 1565 },
        { 36, 69, 74, 167, 269, 426, 650, 1054, 1503, 2328 },
        { 37, 57, 61, 97, 137, 598, 800, 959, 1866, 3896 },
    };

    public static int GetID(int rank) => waveTypes[rank].ID;

    /// <summary>The life of an enemy with attribute ID type, rounded half to even.</summary>
    public static float GetLifeModified(float life, int type)
    {
        // Without a Globals instance the wave counts as 1.
        int wave = Globals.SP != null ? Globals.SP.wave : 1;
        // Reaches 1 at wave 25 and matters only to IDs 9 and 22, whose multiplier falls as waves
        // pass. At wave 10, w is 0.4, so ID 9 gives 3.3 - 1.75 * 0.4 = 2.6 and a life of 100
        // becomes 260.
        float w = wave / 25f;
        // Cases are IDs, not ranks. The powers for 18, 21, 25 and 28 make life grow less than
        // proportionally: 100 with ID 18 gives about 20. An unknown ID leaves the life unscaled.
        float r = type switch
        {
            1 => life * 2.9f,
            2 => life * 0.22f,
            3 => life * 2.2f,
            4 => life * 0.5f,
            5 => life * 0.41f,
            6 => life * 3f,
            7 => life,
            8 => life * 0.67f,
            9 => life * Mathx.Lerp(3.3f, 1.55f, w),
            10 => life * 0.96f,
            11 => life * 1.4f,
            12 => life * 0.45f,
            13 => life * 3.5f,
            14 => life * 1.75f,
            15 => life * 0.55f,
            16 => life * 0.75f,
            17 => life * 0.8f,
            18 => DetMath.Pow(life, 0.89f) * 0.33f,
            19 => life * 0.63f,
            20 => life * 0.7f,
            21 => DetMath.Pow(life, 0.88f) * 0.9f,
            22 => life * Mathx.Lerp(2.6f, 1.25f, w),
            23 => life * 1.2f,
            24 => life * 2.8f,
            25 => DetMath.Pow(life, 0.89f) * 0.66f,
            26 => life * 0.4f,
            27 => life * 0.4f,
            28 => DetMath.Pow(life, 0.88f) * 0.9f,
            29 => life * 2f,
            30 => life * 0.51f,
            31 => life * 1.4f,
            32 => life * 1.2f,
            33 => life * 1.2f,
            34 => life * 0.75f,
            35 => life * 2.4f,
            _ => life,
        };
        // A small life can round down to 0: 2 with ID 2 is 0.44.
        return MathF.Round(r, MidpointRounding.ToEven);
    }

    /// <summary>Life base of table row `mapSize` at wave index `wave`.</summary>
    public static float PlotCalc(int mapSize, float wave)
    {
        // The cast drops the fraction, so 9.9 reads column 9; a wave of -1 or lower throws.
        if (wave < 10f) return waveLifeBaseValues[mapSize, (int)wave] * 0.66f;
        float a = waveLifeBase[mapSize, 0], b = waveLifeBase[mapSize, 1], c = waveLifeBase[mapSize, 2];
        // Here 0.66 scales the quadratic term alone. Row 0 at wave 10: -10.5 + 124.7 + 303.6 *
        // 0.66, about 314.6.
        return a + b * wave + (wave * wave * c) * 0.66f;
    }

    /// <summary>The wave life base for a map of mapAreaSize cells, interpolated between table rows.</summary>
    public static float GetWaveLifeBase(int mapAreaSize, int wave)
    {
        // Table sizes are compared with the map area enlarged by 1.3 and truncated: 45 cells give
        // 58.
        int area = (int)(mapAreaSize * 1.3f);
        int last = waveLifeBaseMapSize.Length - 1;
        // Below the first size the life shrinks in proportion towards 0 at area 0; the float cast
        // prevents integer division.
        if (area <= waveLifeBaseMapSize[0])
            return Mathx.Lerp(0f, PlotCalc(0, wave), area / (float)waveLifeBaseMapSize[0]);
        if (area < waveLifeBaseMapSize[last])
        {
            // Finds the first size not below area, so size[i - 1] < area <= size[i]. Starting at 1
            // keeps i - 1 valid, and the check against the last size guarantees the loop stops.
            int i = 1;
            while (waveLifeBaseMapSize[i] < area) i++;
            // Area 58 lies between 37 and 65: t = 21 / 28 = 0.75. At wave 0 that blends 9.9 and
            // 14.52 into about 13.37.
            float t = (area - waveLifeBaseMapSize[i - 1]) / (float)(waveLifeBaseMapSize[i] - waveLifeBaseMapSize[i - 1]);
            return Mathx.Lerp(PlotCalc(i - 1, wave), PlotCalc(i, wave), t);
        }
        // From the last size up, that is 244 cells or more, the last row applies unchanged, with
        // no extrapolation.
        return PlotCalc(last, wave);
    }
}
