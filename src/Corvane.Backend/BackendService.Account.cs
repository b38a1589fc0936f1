/*
 * Signs players in and serves what their account shows: identities, the info block, display names
 * and avatars. Both logins turn the request into a kind and an external id, then share Login,
 * which finds or makes the account and issues its ticket in one transaction. The link calls take
 * the same route into Link, which ties a further identity to the calling player. Info builds the
 * info block and is reached through ReadInfo, which tries a plain read and takes a write
 * transaction when an expired item is found.
 */
using System.Text.Json.Nodes;

namespace Corvane.Online;

// Login, linking, the account's info block, names and avatars.
public sealed partial class BackendService
{
    void CheckTitle(JsonObject r)
    {
        if (Json.Str(r, "titleId", 64) != Config.titleId) throw new BackendException(BackendError.InvalidParams, "Unknown title id.");
    }

    static string DeviceId(JsonObject r)
    {
        var id = Json.Str(r, "deviceId", 128);
        // The id alone selects the account at login, so a short one is refused: 15 characters
        // fail, 16 pass. Control characters are refused at any length.
        if (id.Length < 16 || id.Any(char.IsControl)) throw new BackendException(BackendError.InvalidParams, "Invalid device id.");
        return id;
    }

    JsonNode LoginWithDevice(Caller _, JsonObject r)
    {
        CheckTitle(r);
        var id = DeviceId(r);
        return Login(r, "device", id);
    }

    JsonNode LoginWithGameServicesCode(Caller _, JsonObject r)
    {
        CheckTitle(r);
        // A null from Verify means no sign-in, so the call ends here, before an account is looked
        // up or made.
        var external = gameServices.Verify(Json.Str(r, "serverAuthCode", 2048))
                       ?? throw new BackendException(BackendError.Forbidden, "Game services sign-in is not available.");
        return Login(r, "gamesvc", external);
    }

    /// <summary>
    /// The pair of kind and external is the key of an identity, so the same text under "device" and
    /// "gamesvc" can belong to two accounts.
    /// </summary>
    JsonNode Login(JsonObject r, string kind, string external)
    {
        bool create = Json.Bool(r, "createAccount", true);
        // A missing infoRequest, or one that is not an object, becomes null here, and Info then
        // sends the full block.
        var flags = r["infoRequest"] as JsonObject;
        long now = NowMs;
        // the write only finds or makes the account and issues the ticket; the info block is read beside the writes
        var (playerId, ticket, created) = store.Run(tx =>
        {
            bool created = false;
            var playerId = tx.FindIdentity(kind, external);
            if (playerId == null)
            {
                if (!create) throw new BackendException(BackendError.NotFound, "No account for this sign-in.");
                playerId = NewPlayerId();
                // Account and identity are inserted in the same transaction; if a later step
                // throws, neither stays behind without the other.
                tx.InsertAccount(new Account(playerId, now, "", "", null));
                tx.InsertIdentity(kind, external, playerId);
                created = true;
            }
            var a = tx.GetAccount(playerId)!;
            // Checked before the ticket is issued, so a banned player gets none. The ban is over
            // once the clock reaches bannedUntil.
            if (a.bannedUntil > now) throw new BackendException(BackendError.Forbidden, "This account is banned.");
            return (playerId, IssueTicket(tx, playerId), created);
        });
        return new JsonObject
        {
            ["playerId"] = playerId,
            ["sessionTicket"] = ticket,
            ["newlyCreated"] = created,
            ["info"] = ReadInfo(playerId, flags, full: true),
        };
    }

    JsonNode LinkDevice(Caller c, JsonObject r) => Link(c, "device", DeviceId(r), r);

    JsonNode LinkGameServices(Caller c, JsonObject r)
    {
        var external = gameServices.Verify(Json.Str(r, "serverAuthCode", 2048))
                       ?? throw new BackendException(BackendError.Forbidden, "Game services sign-in is not available.");
        return Link(c, "gamesvc", external, r);
    }

    /// <summary>
    /// A free sign-in is tied to the caller, one the caller already owns is accepted again without
    /// a write, and one of another account is refused. Lookup and insert share a transaction, so
    /// the answer about the owner belongs to the same unit of work as the insert.
    /// </summary>
    JsonNode Link(Caller c, string kind, string external, JsonObject r)
    {
        if (Json.Bool(r, "forceLink", false)) throw new BackendException(BackendError.Forbidden, "Forced links are not allowed.");
        return store.Run(tx =>
        {
            var owner = tx.FindIdentity(kind, external);
            if (owner != null && owner != c.playerId) throw new BackendException(BackendError.Forbidden, "That sign-in belongs to another account.");
            if (owner == null) tx.InsertIdentity(kind, external, c.playerId!);
            return (JsonNode)new JsonObject();
        });
    }

    JsonNode GetServerTime(Caller _, JsonObject r) => new JsonObject { ["time"] = clock.UtcNow.ToString("O") };

    JsonNode GetTitleData(Caller _, JsonObject r) => store.Read(tx => (JsonNode)new JsonObject { ["data"] = StringMap(tx.GetTitleData()) });

    /// <summary>
    /// The request itself serves as the flags here, while login nests them under infoRequest. With
    /// full false, an empty request gets an empty block.
    /// </summary>
    JsonNode GetCombinedInfo(Caller c, JsonObject r) => ReadInfo(c.playerId!, r, full: false);

    // a read unless an expired item has to go first; the inventory read to find out is the one the block shows
    JsonObject ReadInfo(string playerId, JsonObject? flags, bool full)
        => store.Read(tx =>
           {
               long now = NowMs;
               var items = tx.GetInventory(playerId);
               // Null stands for "an expired item was found" and sends the call on to the write
               // transaction. There no item list is passed, so Info gets its inventory from
               // LiveInventory, which deletes.
               return items.Any(i => i.expiration <= now) ? null : Info(tx, tx.GetAccount(playerId)!, flags, full, items);
           })
           ?? store.Run(tx => Info(tx, tx.GetAccount(playerId)!, flags, full));

    /// <summary>
    /// Keys go out in ordinal order, so the same data gives the same text whatever order the store
    /// returned it in.
    /// </summary>
    static JsonObject StringMap(Dictionary<string, string> d)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(x => x.Key, StringComparer.Ordinal)) o[k] = v;
        return o;
    }

    static JsonObject DataMap(IEnumerable<KeyValuePair<string, DataEntry>> d)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(x => x.Key, StringComparer.Ordinal))
            o[k] = new JsonObject { ["value"] = v.value, ["lastUpdated"] = Json.Time(v.updated), ["permission"] = v.permission };
        return o;
    }

    /// <summary>
    /// The combined info block. A flag set false leaves its part out; at login every part is sent unless asked
    /// otherwise, on a re-read only the parts asked for.
    /// </summary>
    JsonObject Info(IStoreTx tx, Account a, JsonObject? flags, bool full, List<InventoryItem>? live = null)
    {
        // Only a real boolean counts as a flag; a missing or mistyped one falls back to full. At
        // login {"inventory": false} sends the other parts, and on a re-read {"inventory": true}
        // sends the inventory alone.
        bool Want(string f) => flags?[f] is JsonValue v && v.TryGetValue(out bool b) ? b : full;
        var o = new JsonObject();
        if (Want("accountInfo"))
            o["accountInfo"] = new JsonObject { ["displayName"] = a.displayName, ["avatarUrl"] = a.avatarUrl, ["created"] = Json.Time(a.created) };
        if (Want("currencies"))
            o["currencies"] = new JsonObject { ["$$"] = tx.GetBalance(a.playerId, "$$"), ["XP"] = tx.GetBalance(a.playerId, "XP") };
        if (Want("inventory")) o["inventory"] = InventoryJson(live ?? LiveInventory(tx, a.playerId));
        if (Want("readOnlyData")) o["readOnlyData"] = DataMap(tx.GetData(DataTable.readOnly, a.playerId));
        if (Want("titleData")) o["titleData"] = StringMap(tx.GetTitleData());
        return o;
    }

    /// <summary>The inventory with expired items removed from the store first.</summary>
    List<InventoryItem> LiveInventory(IStoreTx tx, string playerId)
    {
        long now = NowMs;
        var items = tx.GetInventory(playerId);
        // An item without an expiration compares false against now, so it is not deleted.
        foreach (var i in items.Where(i => i.expiration <= now)) tx.DeleteItem(i.instanceId);
        // The negated test matters: expiration > now would be false for null and drop the items
        // that do not expire.
        return items.Where(i => !(i.expiration <= now)).ToList();
    }

    static JsonArray InventoryJson(List<InventoryItem> items)
    {
        var arr = new JsonArray();
        foreach (var i in items)
        {
            var o = new JsonObject { ["itemInstanceId"] = i.instanceId, ["itemClass"] = i.itemClass, ["itemId"] = i.itemId };
            // Unset uses and expiration are left out rather than sent as null, so a reader must
            // allow for either being absent.
            if (i.remainingUses != null) o["remainingUses"] = i.remainingUses;
            if (i.expiration != null) o["expiration"] = Json.Time(i.expiration.Value);
            arr.Add(o);
        }
        return arr;
    }

    JsonNode GetPlayerProfile(Caller _, JsonObject r)
    {
        var id = Json.Str(r, "playerId", 64);
        return store.Read(tx =>
        {
            // An empty id is answered as not found without asking the store.
            var a = (id.Length == 0 ? null : tx.GetAccount(id)) ?? throw new BackendException(BackendError.NotFound, "No such player.");
            return (JsonNode)new JsonObject { ["displayName"] = a.displayName, ["avatarUrl"] = a.avatarUrl };
        });
    }

    JsonNode UpdateDisplayName(Caller c, JsonObject r)
    {
        // CheckName returns the name to store, or null with the reason. Its result, not the text
        // sent, is what gets stored and echoed back.
        var name = Validation.CheckName(Json.Str(r, "displayName", 256), out var reason)
                   ?? throw new BackendException(BackendError.NameNotAllowed, reason);
        return store.Run(tx =>
        {
            tx.SetDisplayName(c.playerId!, name);
            return (JsonNode)new JsonObject { ["displayName"] = name };
        });
    }

    JsonNode UpdateAvatarUrl(Caller c, JsonObject r)
    {
        var url = Json.Str(r, "imageUrl", 256);
        // A refused avatar shares the NameNotAllowed code with display names; the message tells
        // them apart.
        if (!Validation.IsAvatar(url)) throw new BackendException(BackendError.NameNotAllowed, "That avatar is not allowed.");
        return store.Run(tx =>
        {
            tx.SetAvatarUrl(c.playerId!, url);
            return (JsonNode)new JsonObject();
        });
    }
}
