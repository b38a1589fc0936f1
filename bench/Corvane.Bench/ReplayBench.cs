using System.Diagnostics;
using System.Text;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// The replay record of a 100-wave match with a busy build phase before every wave (a removal and five
/// towers built or upgraded, every one with both path levels): its size, and the time to parse it.
/// Goals: under 16 KB, parsed in under 1 ms.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --replay-quick
/// </summary>
public static class ReplayBench
{
    public static string Record(int waves)
    {
        var sb = new StringBuilder(Replay.Header("Longest Player Name", 1_999_999_999, 99));
        for (int w = 0; w < waves; w++)
        {
            sb.Append(w % 40).Append(':').Append(w % 30 + 100).Append('D');
            for (int t = 0; t < 5; t++)
                sb.Append(1 + t * 2).Append(':').Append(w * 2 % 200).Append(':').Append(t * 40 + w % 40).Append(":12:").Append(t % 3).Append(":-1T");
            sb.Append('W').Append(19_999_999).Append(':').Append(100 - w % 100).Append(':').Append(99_999).Append('W');
        }
        return sb.ToString();
    }

    public static void Quick(int rounds)
    {
        new HeadlessHost();
        var record = Record(100);
        var waves = Replay.WavesPart(record);
        int bytes = Encoding.UTF8.GetByteCount(record);
        for (int i = 0; i < 500; i++) Replay.DeParseRecord(waves);
        var times = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            var parsed = Replay.DeParseRecord(waves);
            sw.Stop();
            if (parsed.Count != 100) throw new InvalidOperationException("the record did not parse");
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // the machine may be shared: the processor time of the parses alone, besides the wall clock
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < rounds; i++) Replay.DeParseRecord(waves);
        double cpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / rounds;
        Console.WriteLine($"replay record, 100 waves: {bytes} bytes ({bytes / 1024.0:F1} KB, goal < 16 KB)");
        Console.WriteLine($"parse: median {times[times.Count / 2]:F3} ms, worst {times[^1]:F3} ms over {rounds}; processor time {cpuMs:F3} ms per parse (goal < 1 ms)");
    }
}
