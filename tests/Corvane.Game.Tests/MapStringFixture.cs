using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// Scenes for the map string: a generated map to write, a stored map read through the start-up
/// road, and a fingerprint of everything a map string carries.
/// </summary>
internal static class MapStringFixture
{
    /// <summary>A fresh scene whose world state reads <paramref name="map"/> on start-up (the campaign road).</summary>
    public static Globals Read(string map, bool withBanner = false)
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Solo);
        UseR.gameMode = UseR.GameModes.singlePlayer;
        if (withBanner) Warning.Create(null);
        Globals.mapLoad = map;
        try
        {
            return new GameObject("Globals").AddComponent<Globals>();
        }
        finally
        {
            Globals.mapLoad = "";
            UseR.gameMode = UseR.GameModes.leaderBoard;
        }
    }

    /// <summary>A small hand-made record that passes every check: 12 × 8, start, one checkpoint, finish,
    /// a teleport pair, a passage, areas, a no-build strip, a cash spot, a rock and a speed field.</summary>
    public static SaveFormat Small()
    {
        var sf = new SaveFormat
        {
            title = "Test map",
            rockSell = -97,
            waveSpawnAmount = 6,
            mapX = 12,
            mapY = 8,
            budget = 120,
            towerLimit = 20,
            mapState = new SaveFormat.RandomState { s0 = 1, s1 = 2, s2 = 3, s3 = 4 },
        };
        sf.waveTypes.AddRange(new byte[] { 0, 2, 16 });
        void Add(int type, int x, int y, int? id = null, float? bonus = null)
        {
            sf.type.Add((byte)type);
            sf.x.Add((ushort)x);
            sf.y.Add((ushort)y);
            if (id != null) sf.id.Add((ushort)id.Value);
            if (bonus != null) sf.bonus.Add(bonus.Value);
        }
        Add(4, 0, 4, 0);
        Add(1, 3, 3);
        Add(4, 6, 1, 1);
        Add(5, 2, 6, 0);
        Add(6, 9, 6, 0);
        Add(9, 5, 5);
        Add(7, 7, 3, 1, 2f);
        Add(7, 7, 4, 1, 2f);
        Add(8, 9, 2, 1, 30f);
        Add(2, 0, 0);
        Add(2, 1, 0);
        Add(3, 4, 6, 0, 0.5f);
        Add(4, 11, 4, 2);
        sf.fx.Add(-1.5f); sf.fy.Add(0.5f); sf.fRange.Add(5f); sf.fBonus.Add(53f);
        sf.towerCosts.AddRange(new ushort[] { 5, 40, 60 });
        return sf;
    }

    public static string Encode(SaveFormat sf) => StringCompressor.CompressString(MapLoadSave.ToJson(sf));

    /// <summary>
    /// Everything a map string carries, as text: grids (kind, id, bonus, what blocks), route,
    /// teleports, passages, fields, cash spots, waves, money and limits. Object identity and the
    /// other attributes of a spawn type than the stored one are not part of a map string.
    /// </summary>
    public static string Content(Globals g)
    {
        var sb = new StringBuilder();
        var pf = Pathfind.SP!;
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        string V(System.Numerics.Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);
        sb.Append($"size {g.mapSize} {g.mapWorldSize} small {g.smallBlocksEnabled} rocksell {g.rockSellEnabled} {(g.rockSellEnabled ? g.rockSoldStartCost : 0)}\n");
        for (int x = 0; x < g.mapSize.x; x++)
        {
            for (int y = 0; y < g.mapSize.y; y++)
            {
                var t = g.mapTileType[x, y];
                // no-build cells carry no stored id, and passages are stored in cell order, not numbered
                int id = t.type is Tile.Type.yellowStripe or Tile.Type.universalTP ? 0 : t.typeId;
                sb.Append($"{(int)t.type}:{id}:{F(t.bonus)}:{(t.typeObj != null ? 1 : 0)}:{(g.towers[x, y] != null ? 1 : 0)}:{g.maptilerangeid[x, y]}:{g.maptiledamageid[x, y]}:{(pf.underPass[x, y] ? 1 : 0)}:{(pf.nodes[x, y] ? 1 : 0)} ");
            }
            sb.Append('\n');
        }
        sb.Append("route ").AppendJoin(' ', g.spawnpoints.Select(V)).Append('\n');
        sb.Append("tp ");
        for (int i = 0; i < g.teleportpoints.GetLength(0); i++) sb.Append(V(g.teleportpoints[i, 0])).Append('>').Append(V(g.teleportpoints[i, 1])).Append(' ');
        sb.Append(g.teleportpointamount).Append('\n');
        sb.Append("under ").AppendJoin(' ', g.underGroundPoints.Select(V).Order()).Append(' ').AppendJoin(' ', pf.underPasses.Select(c => c.ToString()).Order()).Append('\n');
        foreach (var f in g.fields)
        {
            var fs = f.GetComponentInChildren<FieldSpeed>(true)!;
            sb.Append($"field {F(f.transform.position.X)},{F(f.transform.position.Y)} {F(fs.speedbonus)} {F(fs.scale)}\n");
        }
        foreach (var c in g.cashspotobj) sb.Append($"cash {V(c.transform.position)} {F(c.GetComponent<SpotCash>()!.bonus)}\n");
        sb.Append("markers ").AppendJoin(' ', g.checkpointsMade.Select(m => V(m.transform.position))).Append('\n');
        // one attribute per spawn type survives: a flying one, else the first
        sb.Append("waves ").AppendJoin(' ', g.spawntypeattribute.Select(l => (l.FirstOrDefault(a => a.ID is 18 or 25) ?? l[0]).ID)).Append('\n');
        sb.Append($"amount {g.spawnAmount} cash {g.startingCash} limit {g.towerMaxAmount}\n");
        sb.Append("damage areas ").AppendJoin(' ', g.damageareabonus).Append(" range areas ").AppendJoin(' ', g.rangeareabonus).Append('\n');
        sb.Append("state ").Append(g.randomnessState).Append('\n');
        sb.Append("air ").Append(pf.StAir).Append(" legs ");
        foreach (var leg in pf.waypoints) sb.AppendJoin(' ', leg.Select(p => F(p.X) + "," + F(p.Y))).Append(" | ");
        return sb.ToString();
    }
}
