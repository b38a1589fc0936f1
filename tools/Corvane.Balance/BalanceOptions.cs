/*
 * Holds the settings of a balance run and fills them from command-line arguments. Parse starts
 * from the field defaults and walks the arguments once, with its local helpers Next and Int
 * reading an option's value and ParseMaps splitting the map list. Bad input raises an
 * ArgumentException, whose message the program prints with Usage before it exits with code 2.
 */
using System.Globalization;
using Corvane.Game;

namespace Corvane.Balance;

/// <summary>What a balance run plays and where it writes: parsed from the command line, with plain errors.</summary>
public sealed class BalanceOptions
{
    public int Seed = 1;
    public int Difficulty = 10;
    public int Runs = 20;
    public int Step = 1;
    public int Towers = 10;
    public int Waves = 1;
    /// <summary>
    /// The runner clamps this to between 1 and the number of scheduled maps, so 16 worlds for 5
    /// maps become 5.
    /// </summary>
    public int Worlds = Environment.ProcessorCount;
    /// <summary>
    /// The default is also the upper limit that --max-blockers accepts.
    /// </summary>
    public int MaxBlockers = AutoBalancer.MaxPlacements;
    public string Out = "balance-out";
    public bool Progress = true;
    public bool Charts = true;
    /// <summary>Build at speed 1 and film the tower under test (in the window only: headless has no camera).</summary>
    public bool Film;
    /// <summary>Maps given one by one (seed:difficulty); empty makes them from seed, difficulty and runs.</summary>
    public List<(int seed, int difficulty)> Maps = new();

    public static BalanceOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BalanceOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so a value is not read again as an option: for "--seed
            // 5" i goes from 0 to 1 here, and the loop then goes on at 2.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            int Int(int min, int max)
            {
                string v = Next();
                // Text, numbers too large for an int and values outside min to max share one
                // error. Both bounds are allowed.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            // A repeated option overwrites the earlier value, and a second --maps replaces the
            // whole list.
            switch (a)
            {
                case "--seed": o.Seed = Int(0, 100_000_000); break;
                case "--difficulty": o.Difficulty = Int(0, 99); break;
                case "--runs": o.Runs = Int(1, 1_000_000); break;
                case "--step": o.Step = Int(1, 1_000_000); break;
                case "--towers": o.Towers = Int(1, 10); break;
                case "--waves": o.Waves = Int(1, 99); break;
                case "--worlds": o.Worlds = Int(1, 256); break;
                case "--max-blockers": o.MaxBlockers = Int(0, AutoBalancer.MaxPlacements); break;
                case "--out": o.Out = Next(); break;
                case "--no-progress": o.Progress = false; break;
                case "--no-charts": o.Charts = false; break;
                case "--film": o.Film = true; break;
                case "--maps": o.Maps = ParseMaps(Next()); break;
                case "--balance": break; // the desktop program's mode switch
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }

    static List<(int, int)> ParseMaps(string s)
    {
        var list = new List<(int, int)>();
        // Empty pieces are skipped, so "7:10;;8:20;" gives two maps. A list left empty makes the
        // runner build its schedule from seed, difficulty, runs and step.
        foreach (var part in s.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(':');
            // The seed may be any int, negative ones included; the difficulty must lie in 0 to 99,
            // as for --difficulty.
            if (f.Length != 2 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) || d < 0 || d > 99)
                throw new ArgumentException("--maps takes seed:difficulty pairs separated by ';', not '" + part + "'");
            list.Add((seed, d));
        }
        return list;
    }

    public const string Usage =
        "balance [--seed S] [--difficulty D] [--runs N] [--step K] [--towers K] [--waves W] [--worlds P] [--maps S:D;S:D…] [--max-blockers B] [--out DIR] [--no-progress] [--no-charts] [--film (window)]";
}
