namespace Corvane.Online;

public sealed record Account(string playerId, long created, string displayName, string avatarUrl, long? bannedUntil);
/// <summary>A ticket with its holder's name: a ticket whose account is gone is no ticket.</summary>
public sealed record TicketRow(string playerId, long expires, bool revoked, string displayName);
public sealed record InventoryItem(string instanceId, string itemClass, string itemId, int? remainingUses, long? expiration);
public sealed record DataEntry(string value, string permission, long updated);
public sealed record StatRow(string playerId, long value, long updated);

public enum DataTable { user, readOnly }

/// <summary>
/// Where the service keeps everything. <see cref="Run{T}"/> gives one transaction: the work either commits whole
/// or, when it throws, leaves the store as it was. A store may run the work again after a write conflict,
/// so the work must not have effects outside the store.
/// </summary>
public interface IBackendStore : IDisposable
{
    T Run<T>(Func<IStoreTx, T> work);

    /// <summary>A transaction that only reads: a store may run it on a snapshot beside the writers.</summary>
    T Read<T>(Func<IStoreTx, T> work) => Run(work);

    /// <summary>
    /// A transaction whose work makes one write statement, atomic by itself: a store may run it without
    /// a transaction of its own, saving the round trips that open and commit one.
    /// </summary>
    T RunOne<T>(Func<IStoreTx, T> work) => Run(work);
}

/// <summary>The reads and writes one transaction may do. Times are Unix milliseconds (UTC).</summary>
public interface IStoreTx
{
    Account? GetAccount(string playerId);
    /// <summary>The accounts of many players in few round trips; unknown ids are left out.</summary>
    Dictionary<string, Account> GetAccounts(IReadOnlyList<string> playerIds);
    void InsertAccount(Account a);
    void SetDisplayName(string playerId, string name);
    void SetAvatarUrl(string playerId, string url);
    void SetBannedUntil(string playerId, long? until);

    string? FindIdentity(string kind, string externalId);
    void InsertIdentity(string kind, string externalId, string playerId);

    void InsertTicket(string ticketHash, string playerId, long expires);
    TicketRow? GetTicket(string ticketHash);
    void RevokeTickets(string playerId);

    long GetBalance(string playerId, string code);
    void SetBalance(string playerId, string code, long balance);
    /// <summary>One currency's balances of many players; players without one are left out.</summary>
    Dictionary<string, long> GetBalances(IReadOnlyList<string> playerIds, string code);
    /// <summary>Adds to one currency of many players at once.</summary>
    void AddBalances(string code, IReadOnlyList<(string playerId, long add)> adds);
    /// <summary>Adds uses to stacked items of many players (instance id player id + "-" + item id), making the missing ones.</summary>
    void AddItemUses(IReadOnlyList<(string playerId, string itemClass, string itemId, int add)> adds);

    List<InventoryItem> GetInventory(string playerId);
    void PutItem(string playerId, InventoryItem item);
    void DeleteItem(string instanceId);

    Dictionary<string, string> GetTitleData();
    void SetTitleData(string key, string value);

    Dictionary<string, DataEntry> GetData(DataTable table, string playerId);
    void SetData(DataTable table, string playerId, string key, DataEntry entry);
    /// <summary>Writes one key for many players at once.</summary>
    void SetDataMany(DataTable table, string key, IReadOnlyList<(string playerId, DataEntry entry)> rows);
    void DeleteData(DataTable table, string playerId, string key);

    StatRow? GetStat(string name, int version, string playerId);
    void SetStat(string name, int version, StatRow row);
    /// <summary>
    /// Writes a statistic as <paramref name="write"/> merges it with the stored one, stamped <paramref name="now"/>
    /// only when the value changes; the value stored after.
    /// </summary>
    long PutStat(string name, int version, string playerId, StatWrite write, long now);
    /// <summary>Rows of a version with a value above 0, best first: value down, earlier update, player id.</summary>
    List<StatRow> TopStats(string name, int version, int start, int count);
    /// <summary>Up to <paramref name="count"/> rows ranked just before the given one, the nearest first.</summary>
    List<StatRow> StatsBefore(string name, int version, StatRow row, int count);
    /// <summary>The given row and up to <paramref name="count"/> − 1 rows ranked after it, best first.</summary>
    List<StatRow> StatsFrom(string name, int version, StatRow row, int count);
    /// <summary>How many rows of the version rank before the given one.</summary>
    int CountBefore(string name, int version, StatRow row);
    int CountRanked(string name, int version);

    void InsertEvent(string id, string playerId, string name, string body, long time);
    int CountEvents(string playerId);

    string? GetIdempotent(string playerId, string requestId);
    void PutIdempotent(string playerId, string requestId, string result);

    /// <summary>Marks a closed version rewarded; false when it already was.</summary>
    bool TryMarkRewarded(string name, int version);

    bool? GetChallengeResult(string targetId, int mapId, string playerId);
    void SetChallengeResult(string targetId, int mapId, string playerId, bool won, long time);
    (int wins, int losses) CountChallenge(string targetId, int mapId);
    void DeleteChallengeResults(string targetId);

    long? GetClaimTime(string playerId, string kind);
    void SetClaimTime(string playerId, string kind, long time);
}
