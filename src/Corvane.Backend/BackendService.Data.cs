/*
 * Handles player data, currency grants, the one item a client can buy and player events, and keeps
 * the item counts that AddUses and Uses work on. The request handlers check their input first and
 * then work in a single store transaction, so a refusal leaves nothing half written. Uploaded keys
 * are either campaign slots or a score board's name followed by a version number, and old versions
 * are cleared as new ones arrive. A currency grant may carry a request id, under which its answer
 * is kept for repeats.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvane.Online;

// Player data, currencies, the item catalogue and player events.
public sealed partial class BackendService
{
    static readonly Regex CampaignKey = new("^Campaign[0-4]$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Splits a key into board and version: "L_Daily_Main123" gives "L_Daily_Main" and "123". The
    /// \D keeps the whole run of digits in the second group, and nine digits at most fit an int.
    /// </summary>
    static readonly Regex VersionedKey = new(@"^(.*\D)(\d{1,9})$", RegexOptions.CultureInvariant);

    JsonNode GetData(Caller c, JsonObject r, DataTable table)
    {
        var id = Json.OptStr(r, "playerId", 64) ?? c.playerId!;
        // No keys array means no filter, while an empty array matches nothing.
        HashSet<string>? keys = r["keys"] is JsonArray ka ? ka.Select(k => k?.GetValue<string>() ?? "").ToHashSet() : null;
        return store.Read(tx =>
        {
            if (tx.GetAccount(id) == null) throw new BackendException(BackendError.NotFound, "No such player.");
            // Another player's private entries are silently left out, not refused, so the caller
            // cannot tell them from missing ones.
            var data = tx.GetData(table, id).Where(kv =>
                (id == c.playerId || kv.Value.permission == "public") && (keys == null || keys.Contains(kv.Key)));
            return (JsonNode)new JsonObject { ["data"] = DataMap(data) };
        });
    }

    JsonNode UpdateUserData(Caller c, JsonObject r)
    {
        var data = Json.Obj(r, "data");
        var permission = Json.OptStr(r, "permission", 16) ?? "private";
        if (permission is not ("public" or "private")) throw new BackendException(BackendError.InvalidParams, "Unknown permission.");
        if (data.Count is 0 or > 10) throw new BackendException(BackendError.InvalidParams, "Send one to ten keys.");
        // The whole request is checked into this list before the transaction opens; one bad key
        // refuses all of them.
        var writes = new List<(string key, string value, string? board, int version)>();
        foreach (var (key, node) in data)
        {
            var value = node is JsonValue v && v.TryGetValue(out string? s) ? s : throw new BackendException(BackendError.InvalidParams, "Values are text.");
            if (value.Length > Config.maxUserDataLength) throw new BackendException(BackendError.InvalidParams, "The value is too long.");
            // Campaign slots have no version, so the null board exempts them from the clearing
            // below.
            if (CampaignKey.IsMatch(key)) { writes.Add((key, value, null, 0)); continue; }
            var m = VersionedKey.Match(key);
            var stat = m.Success ? Config.Resolve(m.Groups[1].Value) : null;
            // The pattern also fails on null, so unknown names are refused along with rating,
            // challenge and level boards.
            if (stat is not { kind: StatKind.score }) throw new BackendException(BackendError.Forbidden, "That key cannot be written.");
            writes.Add((key, value, stat.name, int.Parse(m.Groups[2].Value)));
        }
        long now = NowMs;
        return store.Run(tx =>
        {
            var have = tx.GetData(DataTable.user, c.playerId!);
            foreach (var (key, value, board, version) in writes)
            {
                // One permission covers the whole call, so rewriting a public key without sending
                // a permission makes it private.
                tx.SetData(DataTable.user, c.playerId!, key, new DataEntry(value, permission, now));
                if (board == null) continue;
                // replay records of a board older than the previous period are of no use to anyone
                int current = Config.Resolve(board)!.VersionAt(clock.UtcNow);
                foreach (var old in have.Keys)
                {
                    var m = VersionedKey.Match(old);
                    // With current at 20, versions 19 and 20 stay and 18 goes. Campaign slots and
                    // other boards differ in the first group and are left alone.
                    if (m.Success && m.Groups[1].Value == board && int.Parse(m.Groups[2].Value) < current - 1) tx.DeleteData(DataTable.user, c.playerId!, old);
                }
            }
            return (JsonNode)new JsonObject { ["dataVersion"] = now };
        });
    }

    JsonNode AddVirtualCurrency(Caller c, JsonObject r)
    {
        var code = Json.Str(r, "currency", 8);
        long amount = Json.Long(r, "amount");
        var requestId = Json.OptStr(r, "requestId", 64);
        int cap = code switch
        {
            "$$" => Config.maxCreditsPerCall,
            "XP" => Config.maxXpPerCall,
            _ => throw new BackendException(BackendError.InvalidParams, "Unknown currency."),
        };
        if (amount < 1 || amount > cap) throw new BackendException(BackendError.InvalidParams, "Amount out of range.");
        return store.Run(tx =>
        {
            // A repeated request id gets the first answer back and adds nothing. If 50 credits
            // took the balance from 100 to 150, the repeat answers 150 again, whatever the balance
            // is by then.
            if (requestId != null && tx.GetIdempotent(c.playerId!, requestId) is { } done) return JsonNode.Parse(done)!;
            long balance = tx.GetBalance(c.playerId!, code) + amount;
            tx.SetBalance(c.playerId!, code, balance);
            var result = new JsonObject { ["currency"] = code, ["balance"] = balance };
            // Stored in the same transaction as the balance; were they apart, a failure between
            // them could let a retry pay twice.
            if (requestId != null) tx.PutIdempotent(c.playerId!, requestId, result.ToJsonString(Json.Options));
            return (JsonNode)result;
        });
    }

    JsonNode PurchaseItem(Caller c, JsonObject r)
    {
        var itemId = Json.Str(r, "itemId", 64);
        long price = Json.Long(r, "price");
        var currency = Json.Str(r, "currency", 8);
        // the double bonus is the one item a client may buy; tower experience and levels come from rewards and scripts
        if (itemId != "DBonus" || price != 0 || currency != "$$")
            throw new BackendException(BackendError.ItemNotPurchasable, "That item cannot be bought at that price.");
        long now = NowMs;
        return store.Run(tx =>
        {
            // LiveInventory removes expired items first, so a bonus that has run out does not
            // block the next one.
            if (LiveInventory(tx, c.playerId!).Any(i => i.itemId == "DBonus"))
                throw new BackendException(BackendError.ItemNotPurchasable, "A double bonus is already running.");
            var item = new InventoryItem(NewId(16), "Bonus", "DBonus", 1, now + (long)Config.doubleBonusLife.TotalMilliseconds);
            tx.PutItem(c.playerId!, item);
            return (JsonNode)new JsonObject { ["items"] = InventoryJson([item]) };
        });
    }

    JsonNode WritePlayerEvent(Caller c, JsonObject r)
    {
        var name = Json.Str(r, "eventName", 64);
        if (name.Length == 0) throw new BackendException(BackendError.InvalidParams, "The event needs a name.");
        // A missing body, or one that is not an object, is stored as "{}". The length limit
        // applies to this rewritten text, not to what the client sent.
        var body = (r["body"] as JsonObject)?.ToJsonString(Json.Options) ?? "{}";
        if (body.Length > 4096) throw new BackendException(BackendError.InvalidParams, "The event body is too long.");
        var id = NewId(16);
        store.Run(tx => { tx.InsertEvent(id, c.playerId!, name, body, NowMs); return 0; });
        return new JsonObject { ["eventId"] = id };
    }

    /// <summary>Adds to the uses of a stacked item (tower experience, tower level), making it when missing.</summary>
    static int AddUses(IStoreTx tx, string playerId, string itemClass, string itemId, int add)
    {
        // An existing item keeps its instance id; a new one gets an id made from player and item.
        // Adding 15 to 40 uses stores and returns 55, and to a missing item 15.
        var have = tx.GetInventory(playerId).FirstOrDefault(i => i.itemId == itemId);
        int uses = (have?.remainingUses ?? 0) + add;
        tx.PutItem(playerId, new InventoryItem(have?.instanceId ?? playerId + "-" + itemId, itemClass, itemId, uses, null));
        return uses;
    }

    /// <summary>
    /// A missing item and one without a use count both read as 0.
    /// </summary>
    static int Uses(IStoreTx tx, string playerId, string itemId)
        => tx.GetInventory(playerId).FirstOrDefault(i => i.itemId == itemId)?.remainingUses ?? 0;
}
