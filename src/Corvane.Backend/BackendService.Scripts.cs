/*
 * Runs the server scripts that a signed-in player calls by name: buying tower levels, claiming
 * campaign scores, and publishing challenge maps or reporting results on them. ExecuteScript picks
 * the script and runs it in one store transaction, so an exception undoes its writes together with
 * the optional player event. The challenge scripts share a text record,
 * wins:losses:bestWave:mapId, which TryChallenge reads back. A player must have published a map
 * before others can report on it, and both challenge scripts write the challenge board through
 * WriteStat.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvane.Online;

// The server scripts. Each runs in one transaction under the caller's own id.
public sealed partial class BackendService
{
    static readonly Regex TowerLevelItem = new(@"^Tower(\d{1,3}) Level$", RegexOptions.CultureInvariant);

    /// <summary>Tower experience needed to stand at level L.</summary>
    public static int TowerXpThreshold(int level) => (int)MathF.Round(MathF.Pow(2f * (level - 1), 10f / 7f));

    /// <summary>Price of the level after L, in credits.</summary>
    public static int TowerLevelPrice(int level)
    {
        float l = level - 1;
        // Prices are multiples of 10: level 1 has l = 0 and costs 10, level 2 sums 5 + 5 + 10 =
        // 20, and level 3 reaches about 32.7, which floors to 30.
        return 10 * (int)MathF.Floor(MathF.Floor(5f * MathF.Pow(l, 1.35f) + 5f * l + 10f) / 10f);
    }

    /// <summary>
    /// The playerId! uses hold because the operation table marks ExecuteScript as needing a ticket.
    /// </summary>
    JsonNode ExecuteScript(Caller c, JsonObject r)
    {
        var name = Json.Str(r, "functionName", 64);
        var p = r["functionParameter"] as JsonObject ?? new JsonObject();
        bool generateEvent = Json.Bool(r, "generatePlayerEvent", false);
        Func<IStoreTx, JsonNode> script = name switch
        {
            "BuyTowerLevel" => tx => BuyTowerLevel(tx, c.playerId!, p),
            "CampaignScoreUpdate" => tx => CampaignScoreUpdate(tx, c.playerId!, p),
            "UpdateMyChallangeMap" => tx => UpdateMyChallangeMap(tx, c.playerId!, p),
            "ChallangeMapPlayed" => tx => ChallangeMapPlayed(tx, c.playerId!, p),
            _ => throw new BackendException(BackendError.NotFound, "Unknown script."),
        };
        long now = NowMs;
        try
        {
            var result = store.Run(tx =>
            {
                var res = script(tx);
                // The event shares the script's transaction, so a script that throws leaves none,
                // while one that answers success = false is still recorded. The parameters are
                // cloned because a JsonNode can have only one parent and p may already sit in the
                // request.
                if (generateEvent)
                    tx.InsertEvent(NewId(16), c.playerId!, name, new JsonObject { ["FunctionName"] = name, ["FunctionParameter"] = p.DeepClone() }.ToJsonString(Json.Options), now);
                return res;
            });
            return new JsonObject { ["functionResult"] = result };
        }
        catch (BackendException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException)
        {
            // Without this mapping, Invoke would report the first three exception types as bad
            // request parameters, and KeyNotFoundException would escape it.
            throw new BackendException(BackendError.ScriptError, "The script failed.");
        }
    }

    /// <summary>
    /// A refusal as a normal answer does not roll back, so a script must return it before its first
    /// write, as BuyTowerLevel does.
    /// </summary>
    static JsonObject Fail(string reason) => new() { ["success"] = false, ["reason"] = reason };

    JsonNode BuyTowerLevel(IStoreTx tx, string playerId, JsonObject p)
    {
        var m = TowerLevelItem.Match(Json.Str(p, "Name", 64));
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out int id) || id >= Config.towerTypeCount) return Fail("Unknown tower");
        // Built from the parsed number, so "Tower007 Level" and "Tower7 Level" reach the same
        // item.
        var levelItem = "Tower" + id + " Level";
        // The item's uses count the levels bought, and a tower starts at level 1: two uses mean
        // level 3.
        int level = Uses(tx, playerId, levelItem) + 1;
        int xp = Uses(tx, playerId, "Tower" + id);
        if (level >= Config.maxTowerLevel) return Fail("Maximum level reached");
        // The threshold is that of the level being bought: from level 1 it is 2^(10/7), about
        // 2.69, rounded to 3. Experience is compared but not spent; credits are.
        if (xp < TowerXpThreshold(level + 1)) return Fail("Not enough tower experience");
        int price = TowerLevelPrice(level);
        long credits = tx.GetBalance(playerId, "$$");
        if (credits < price) return Fail("Not enough credits");
        tx.SetBalance(playerId, "$$", credits - price);
        AddUses(tx, playerId, "towerlevel", levelItem, 1);
        return new JsonObject { ["success"] = true, ["level"] = level + 1, ["price"] = price };
    }

    JsonNode CampaignScoreUpdate(IStoreTx tx, string playerId, JsonObject p)
    {
        long score = Json.Long(p, "Score");
        int id = Json.Int(p, "Id");
        if (id < 0 || id >= Config.missionCount || score < 0 || score > Config.campaignScoreCap)
            throw new BackendException(BackendError.InvalidParams, "Impossible campaign score.");
        long now = NowMs;
        // a claim, not a proof: one per player every few seconds
        if (tx.GetClaimTime(playerId, "campaign") is { } last && now - last < Config.campaignClaimGap.TotalMilliseconds)
            throw new BackendException(BackendError.RateLimited, "Too many campaign scores.");
        // Stored even when the score beats nothing, so a claim that fails to improve the best also
        // starts the waiting time.
        tx.SetClaimTime(playerId, "campaign", now);
        var title = tx.GetTitleData();
        var best = Pad(title.GetValueOrDefault("Campaign", ""), "0");
        var holder = Pad(title.GetValueOrDefault("CampaignID", ""), "");
        // A tie keeps the earlier holder, and an entry that is not a number counts as beaten.
        // Score and holder change at the same index, which keeps the two lists in step.
        if (!long.TryParse(best[id], out long have) || score > have)
        {
            best[id] = score.ToString();
            holder[id] = playerId;
            tx.SetTitleData("Campaign", string.Join(':', best));
            tx.SetTitleData("CampaignID", string.Join(':', holder));
        }
        return new JsonObject();
    }

    /// <summary>
    /// Gives a ':' list exactly one entry per mission, so callers can index it by mission id. With
    /// three missions and fill "0", "7" becomes 7, 0, 0; surplus entries are dropped.
    /// </summary>
    string[] Pad(string joined, string fill)
    {
        // Splitting an empty text would give one empty part, which would take the place of the
        // first fill.
        var parts = joined.Length == 0 ? [] : joined.Split(':');
        return Enumerable.Range(0, Config.missionCount).Select(i => i < parts.Length ? parts[i] : fill).ToArray();
    }

    static bool TryChallenge(string? record, out int wins, out int losses, out int bestWave, out int mapId)
    {
        // The && chain can stop early, so the out values need a start. After a false return some
        // may already hold parsed numbers.
        wins = losses = bestWave = mapId = 0;
        var parts = record?.Split(':');
        return parts is { Length: 4 } && int.TryParse(parts[0], out wins) && int.TryParse(parts[1], out losses)
               && int.TryParse(parts[2], out bestWave) && int.TryParse(parts[3], out mapId);
    }

    JsonNode UpdateMyChallangeMap(IStoreTx tx, string playerId, JsonObject p)
    {
        var map = Json.Str(p, "Map", Config.maxMapLength);
        var replay = Json.Str(p, "Replay", Config.maxReplayLength);
        int wave = Json.Int(p, "Wave");
        if (map.Length == 0 || !Validation.IsMapString(map, Config.maxMapDecodedLength)) throw new BackendException(BackendError.InvalidParams, "That is not a map.");
        if (wave < 0 || wave > 999) throw new BackendException(BackendError.InvalidParams, "Impossible wave.");
        long now = NowMs;
        var data = tx.GetData(DataTable.readOnly, playerId);
        // A missing or unreadable record counts as id 0, so the first map gets id 1.
        int previous = TryChallenge(data.GetValueOrDefault("ChallangeMod")?.value, out _, out _, out _, out int id) ? id : 0;
        // map ids run 1..999 999: a board value of 0 would make no row
        int mapId = previous >= 999_999 ? 1 : previous + 1;
        tx.SetData(DataTable.readOnly, playerId, "ChallangeModMap", new DataEntry(map, "public", now));
        tx.SetData(DataTable.readOnly, playerId, "ChallangeMod", new DataEntry("0:0:" + wave + ":" + mapId, "public", now));
        tx.SetData(DataTable.readOnly, playerId, "ChallangeModReplay", new DataEntry(replay, "private", now));
        // The new record starts at 0:0, so results reported on earlier maps go with them.
        tx.DeleteChallengeResults(playerId);
        // With no losses yet the board value is the map id alone, the same form ChallangeMapPlayed
        // writes.
        WriteStat(tx, Config.Resolve(Config.challengeBoard)!, 0, playerId, mapId, now);
        return new JsonObject();
    }

    JsonNode ChallangeMapPlayed(IStoreTx tx, string playerId, JsonObject p)
    {
        var target = Json.Str(p, "TargetPlayerId", 64);
        bool won = Json.Bool(p, "Won", false);
        int? forMap = Json.OptInt(p, "MapId");
        if (target == playerId) throw new BackendException(BackendError.InvalidParams, "Your own challenge does not count.");
        if (tx.GetAccount(target) == null) throw new BackendException(BackendError.NotFound, "No such player.");
        var data = tx.GetData(DataTable.readOnly, target);
        if (!TryChallenge(data.GetValueOrDefault("ChallangeMod")?.value, out _, out _, out int bestWave, out int mapId))
            throw new BackendException(BackendError.NotFound, "That player has no challenge.");
        // A report on a map since replaced is accepted but changes nothing; without a MapId it
        // counts for the current map.
        if (forMap != null && forMap != mapId) return new JsonObject();
        long now = NowMs;
        // one result per player and map: the first report counts, and a later win turns a loss into a win
        var had = tx.GetChallengeResult(target, mapId, playerId);
        if (had == null || had == false && won) tx.SetChallengeResult(target, mapId, playerId, won, now);
        // Counted anew from the stored results rather than added up, so a repeated report cannot
        // raise the totals.
        var (wins, losses) = tx.CountChallenge(target, mapId);
        // Losses per thousand games, rounded down: 1 win and 2 losses give 666. The zero case
        // avoids a division by zero.
        int tenths = wins + losses == 0 ? 0 : losses * 1000 / (wins + losses);
        tx.SetData(DataTable.readOnly, target, "ChallangeMod", new DataEntry(wins + ":" + losses + ":" + bestWave + ":" + mapId, "public", now));
        // The loss share fills the millions and the map id the six digits below: 666 with map 5 is
        // 666,000,005. Ids stay under 1,000,000, so the two parts do not mix.
        WriteStat(tx, Config.Resolve(Config.challengeBoard)!, 0, target, tenths * 1_000_000L + mapId, now);
        return new JsonObject();
    }
}
