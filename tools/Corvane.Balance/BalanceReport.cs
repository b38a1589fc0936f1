/*
 * Turns the result of a balance run into files in one folder. Write flattens the runner's stats
 * into rounded rows with Rows, and those rows feed the CSV, the JSON and the charts, so the three
 * agree. Timing figures go only to summary.json, which keeps the tables comparable between runs.
 * CameraPng stands apart from that path and saves a picture of the main camera.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Game;
using CsvHelper;
using ScottPlot;

namespace Corvane.Balance;

/// <summary>Writes a run's rows as a table (CSV and JSON), its notes and summary, and charts a designer can open.</summary>
public static partial class BalanceReport
{
    /// <summary>A table row: what a wave of one configuration gave (the throughput figures stay out, so runs compare byte for byte).</summary>
    [CsvRecord]
    public sealed partial record Row(int Map, int Seed, int Difficulty, int TowerKind, string TowerName, int Wave,
        double Damage, double WaveDamage, int LivesLost, int RouteLength, int Blockers, int MapSize, int RoutePoints);

    /// <summary>
    /// Arguments are matched to Row by position, so a new column must go in at the same place in
    /// both. Damage is rounded to 3 decimals: 12.34567 becomes 12.346.
    /// </summary>
    public static List<Row> Rows(IEnumerable<AutoBalancer.RunStat> stats) => stats.Select(s => new Row(s.map, s.seed, s.difficulty,
        s.towerKind, s.towerName, s.wave, Math.Round(s.damage, 3), Math.Round(s.waveDamage, 3), s.livesLost, s.routeLength, s.blockers,
        s.mapSize, s.spawnPoints)).ToList();

    public static void Write(string dir, BalanceRunner.Result r, BalanceOptions o)
    {
        Directory.CreateDirectory(dir);
        var rows = Rows(r.Rows);
        // No byte order mark, invariant number format and a fixed "\n" keep the bytes the same
        // across systems and cultures. An existing file is overwritten.
        using (var w = new StreamWriter(Path.Combine(dir, "results.csv"), false, new UTF8Encoding(false)))
        using (var csv = CsvWriter.Create(w, new CsvWriterOptions { FormatProvider = CultureInfo.InvariantCulture, NewLine = "\n" }, false))
            csv.WriteRecords(rows);
        File.WriteAllText(Path.Combine(dir, "results.json"), JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }));
        // The notes are copied before the summary is added, so the result's own list stays
        // unchanged. TowerSummary gets the unrounded stats.
        var log = new List<string>(r.Notes) { AutoBalancer.TowerSummary(r.Rows, o.Towers, rows.Select(x => x.Map).Distinct().Count()) };
        File.WriteAllLines(Path.Combine(dir, "balance.log"), log);
        // The 0.001 floor avoids a division by zero when a run reports no elapsed time.
        File.WriteAllText(Path.Combine(dir, "summary.json"), JsonSerializer.Serialize(new
        {
            maps = rows.Select(x => x.Map).Distinct().Count(),
            rows = rows.Count,
            worlds = r.Workers,
            seconds = Math.Round(r.Seconds, 3),
            fixedSteps = r.FixedSteps,
            fixedStepsPerSecond = Math.Round(r.FixedSteps / Math.Max(0.001, r.Seconds)),
        }, new JsonSerializerOptions { WriteIndented = true }));
        // Charts come last, so the tables are already on disk if drawing fails.
        if (o.Charts) Charts(dir, rows);
    }

    /// <summary>
    /// Renders the main camera at 3840 × 2160 (16:9) and writes it as an 8-bit RGB PNG; false when there is
    /// no window to render with.
    /// </summary>
    public static bool CameraPng(string path)
    {
        const int w = 3840, h = 2160;
        var cam = Corvane.Engine.Camera.main;
        var px = cam != null ? Corvane.Engine.RenderHost.cameraRenderer?.Invoke(cam, w, h) : null;
        // Four bytes per pixel make 3840 × 2160 × 4 = 33,177,600 bytes. A buffer of another length
        // is refused too, since the row copy below relies on this size.
        if (px == null || px.Length != w * h * 4) return false;
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Opaque));
        // This span is the bitmap's own memory, so the copies below change the image directly.
        var dst = bmp.GetPixelSpan();
        int row = w * 4;
        // The renderer gives the bottom row first.
        for (int y = 0; y < h; y++) px.AsSpan((h - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        // Every fourth byte is alpha; it is set to full to match the bitmap's opaque type,
        // whatever the renderer left there.
        for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
        using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
        return true;
    }

    static void Charts(string dir, List<Row> rows)
    {
        // The sorted order fixes both bar positions and tick labels: the kind at index 2 gets bar
        // 2 and tick 2.
        var kinds = rows.GroupBy(x => (x.TowerKind, x.TowerName)).OrderBy(g => g.Key.TowerKind).ToList();
        var perKind = new Plot();
        // Each row weighs the same, whatever its map or wave: wave damages of 100 and 300 give a
        // bar of 200.
        var bars = perKind.Add.Bars(kinds.Select(g => g.Average(x => x.WaveDamage)).ToArray());
        perKind.Axes.Bottom.SetTicks(Enumerable.Range(0, kinds.Count).Select(i => (double)i).ToArray(), kinds.Select(g => g.Key.TowerName).ToArray());
        perKind.Title("Mean damage per wave by tower kind");
        perKind.YLabel("damage");
        perKind.SavePng(Path.Combine(dir, "damage_per_tower.png"), 1000, 600);

        var waves = rows.GroupBy(x => x.Wave).OrderBy(g => g.Key).ToList();
        // Shared by the damage and lives charts, whose values must follow the same wave order.
        double[] wx = waves.Select(g => (double)g.Key).ToArray();
        var perWave = new Plot();
        perWave.Add.Scatter(wx, waves.Select(g => g.Average(x => x.WaveDamage)).ToArray()).LegendText = "damage";
        perWave.Title("Mean damage per wave");
        perWave.XLabel("wave");
        perWave.SavePng(Path.Combine(dir, "damage_per_wave.png"), 1000, 600);

        var lives = new Plot();
        lives.Add.Scatter(wx, waves.Select(g => g.Average(x => (double)x.LivesLost)).ToArray());
        lives.Title("Mean lives lost per wave");
        lives.XLabel("wave");
        lives.SavePng(Path.Combine(dir, "lives_lost_per_wave.png"), 1000, 600);

        var maps = rows.GroupBy(x => x.Map).OrderBy(g => g.Key).ToList();
        var route = new Plot();
        // One point per map, using its longest route: lengths 40, 52 and 47 plot as 52. The size
        // is read from the map's first row. The line is hidden because maps are sorted by number,
        // not size, and joining them would zigzag.
        route.Add.Scatter(maps.Select(g => (double)g.First().MapSize).ToArray(), maps.Select(g => (double)g.Max(x => x.RouteLength)).ToArray()).LineWidth = 0;
        route.Title("Mazed route length by map size");
        route.XLabel("map size (world cells)");
        route.YLabel("route length");
        route.SavePng(Path.Combine(dir, "route_length.png"), 1000, 600);
    }
}
