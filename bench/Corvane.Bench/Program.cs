using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. --filter '*Trigger*' --job short.
// --mapgen-quick: a plain timed run of full map generation, without BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--mapgen-quick")
{
    Corvane.Bench.MapGenBench.Quick(9);
    return;
}
// --mapgen-sweep [seeds] [--hashes FILE]: every mode, difficulty and block size over the seeds, slowest maps listed
// (with --hashes, one hash per map written to FILE, to compare two builds).
if (args.Length > 0 && args[0] == "--mapgen-sweep")
{
    Corvane.Bench.MapGenBench.Sweep(args.Length > 1 && int.TryParse(args[1], out var seeds) ? seeds : 200, args.Length > 3 && args[2] == "--hashes" ? args[3] : null);
    return;
}
// --mapgen-golden [runs]: the golden set's maps made as a match start makes them, the slowest listed.
if (args.Length > 0 && args[0] == "--mapgen-golden")
{
    Corvane.Bench.MapGenBench.Golden(args.Length > 1 && int.TryParse(args[1], out var goldenRuns) ? goldenRuns : 3);
    return;
}
// --mapgen-one mirrored|solo D small|big SEED [runs]: one map timed again and again, for profiling a slow case.
if (args.Length > 4 && args[0] == "--mapgen-one")
{
    Corvane.Bench.MapGenBench.One(args[1] == "mirrored", int.Parse(args[2]), args[3] == "small", int.Parse(args[4]), args.Length > 5 ? int.Parse(args[5]) : 20);
    return;
}
// --path-quick [rounds]: the game's search beside the array peer, rebuild and placement test, with allocations.
if (args.Length > 0 && args[0] == "--path-quick")
{
    Corvane.Bench.PathBench.Quick(args.Length > 1 && int.TryParse(args[1], out var rounds) ? rounds : 30);
    return;
}
// --mapstring-quick: a plain timed run of reading and placing the largest stored map.
if (args.Length > 0 && args[0] == "--mapstring-quick")
{
    Corvane.Bench.MapStringBench.Quick(25);
    return;
}
// --replay-quick: the size of a 100-wave replay record and the time to parse it.
if (args.Length > 0 && args[0] == "--replay-quick")
{
    Corvane.Bench.ReplayBench.Quick(2000);
    return;
}
// --worlds N: the dense match in one world and in N worlds on N threads, steps per second over all.
if (args.Length > 0 && args[0] == "--worlds")
{
    Corvane.Bench.MatchBench.Worlds(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 8);
    return;
}
// --match-quick: a plain timed run of a dense headless match at 32x.
if (args.Length > 0 && args[0] == "--match-quick")
{
    Corvane.Bench.MatchBench.Quick();
    return;
}
// --editor-quick: a plain timed run of editor tool actions on the largest map.
if (args.Length > 0 && args[0] == "--editor-quick")
{
    Corvane.Bench.EditorToolBench.Quick(200);
    return;
}
// --relay-load [duels] [seconds]: one relay process under many duels on loopback (delay, memory, traffic).
if (args.Length > 0 && args[0] == "--relay-load")
{
    Corvane.Bench.RelayLoadBench.Run(args.Length > 1 ? int.Parse(args[1]) : 500, args.Length > 2 ? int.Parse(args[2]) : 20);
    return;
}
// --boards [sqlite|postgres:CONNSTRING] [players] [entries]: board lists and the period close at the server, the replay record.
if (args.Length > 0 && args[0] == "--boards")
{
    Corvane.Bench.BoardBench.Run(args.Length > 1 ? args[1] : "sqlite", args.Length > 2 ? int.Parse(args[2]) : 10_000, args.Length > 3 ? int.Parse(args[3]) : 1_000);
    return;
}
// --relay-classic [players] [seconds]: one classic room of many players on one relay (fan-out delay, memory).
if (args.Length > 0 && args[0] == "--relay-classic")
{
    Corvane.Bench.RelayLoadBench.RunClassic(args.Length > 1 ? int.Parse(args[1]) : 100, args.Length > 2 ? int.Parse(args[2]) : 30);
    return;
}
// --balance-worlds: the balance runner on 1, 2, 4 and 8 worlds; --ai-decision: the computer's build-phase decision.
if (args.Length > 0 && args[0] == "--balance-worlds")
{
    Corvane.Bench.OpponentBench.BalanceWorlds();
    return;
}
if (args.Length > 0 && args[0] == "--ai-decision")
{
    Corvane.Bench.OpponentBench.AIDecision();
    return;
}
// --ai-profile SEED THREADS SECONDS|COUNTx [first]: one practice map's maze search over and over, for a profiler.
if (args.Length > 0 && args[0] == "--ai-profile")
{
    bool counted = args[3].EndsWith('x');
    Corvane.Bench.OpponentBench.AIProfile(int.Parse(args[1]), int.Parse(args[2]), counted ? 0 : double.Parse(args[3]), args.Length > 4 && args[4] == "first",
        counted ? int.Parse(args[3].TrimEnd('x')) : 0);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Corvane.Bench.TriggerStep).Assembly).Run(args);
