using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Online;

/// <summary>The verified holder of a session ticket.</summary>
public sealed record TicketHolder(string playerId, string displayName);

/// <summary>Proves a game-services sign-in code on the server; the desktop has no such service.</summary>
public interface IGameServicesVerifier
{
    /// <summary>The external account id the code proves, or null when it proves nothing.</summary>
    string? Verify(string serverAuthCode);
}

public sealed class NoGameServices : IGameServicesVerifier
{
    public string? Verify(string serverAuthCode) => null;
}

/// <summary>
/// The game backend: every operation the game calls, with its rules. Each operation runs in one store
/// transaction, so a refused call changes nothing. Callers reach it by operation name and a JSON body, the same
/// way in-process and over HTTP. The public methods outside <see cref="Call"/> are for the relay, tests and
/// administration; no client can reach them.
/// </summary>
public sealed partial class BackendService
{
    readonly IBackendStore store;
    readonly IClock clock;
    readonly IGameServicesVerifier gameServices;
    public BackendConfig Config { get; }

    delegate JsonNode Operation(Caller caller, JsonObject request);
    readonly Dictionary<string, (Operation op, bool needsTicket)> operations;

    sealed record Caller(string? playerId);

    public BackendService(IBackendStore store, BackendConfig? config = null, IClock? clock = null, IGameServicesVerifier? gameServices = null)
    {
        this.store = store;
        Config = config ?? new BackendConfig();
        this.clock = clock ?? new SystemClock();
        this.gameServices = gameServices ?? new NoGameServices();
        operations = new()
        {
            ["LoginWithDevice"] = (LoginWithDevice, false),
            ["LoginWithGameServicesCode"] = (LoginWithGameServicesCode, false),
            ["LinkDevice"] = (LinkDevice, true),
            ["LinkGameServices"] = (LinkGameServices, true),
            ["GetServerTime"] = (GetServerTime, false),
            ["GetTitleData"] = (GetTitleData, true),
            ["GetCombinedInfo"] = (GetCombinedInfo, true),
            ["GetUserReadOnlyData"] = ((c, r) => GetData(c, r, DataTable.readOnly), true),
            ["GetUserData"] = ((c, r) => GetData(c, r, DataTable.user), true),
            ["UpdateUserData"] = (UpdateUserData, true),
            ["UpdatePlayerStatistics"] = (UpdatePlayerStatistics, true),
            ["GetLeaderboard"] = (GetLeaderboard, true),
            ["GetLeaderboardAroundPlayer"] = (GetLeaderboardAroundPlayer, true),
            ["GetStatisticVersions"] = (GetStatisticVersions, true),
            ["GetPlayerProfile"] = (GetPlayerProfile, true),
            ["UpdateDisplayName"] = (UpdateDisplayName, true),
            ["UpdateAvatarUrl"] = (UpdateAvatarUrl, true),
            ["AddVirtualCurrency"] = (AddVirtualCurrency, true),
            ["PurchaseItem"] = (PurchaseItem, true),
            ["ExecuteScript"] = (ExecuteScript, true),
            ["WritePlayerEvent"] = (WritePlayerEvent, true),
        };
        SeedTitleData();
    }

    public DateTimeOffset Now => clock.UtcNow;
    long NowMs => clock.UtcNow.ToUnixTimeMilliseconds();

    public static bool IsOperation(string name) => OperationNames.Contains(name);

    static readonly HashSet<string> OperationNames =
    [
        "LoginWithDevice", "LoginWithGameServicesCode", "LinkDevice", "LinkGameServices", "GetServerTime", "GetTitleData",
        "GetCombinedInfo", "GetUserReadOnlyData", "GetUserData", "UpdateUserData", "UpdatePlayerStatistics", "GetLeaderboard",
        "GetLeaderboardAroundPlayer", "GetStatisticVersions", "GetPlayerProfile", "UpdateDisplayName", "UpdateAvatarUrl",
        "AddVirtualCurrency", "PurchaseItem", "ExecuteScript", "WritePlayerEvent",
    ];

    /// <summary>
    /// Runs one operation. The answer is the JSON text {"data":…} or {"error":{code,name,message,report}};
    /// malformed JSON, unknown operations and every refusal come back as the error record.
    /// </summary>
    public string Call(string operation, string? ticket, string requestJson)
    {
        try
        {
            JsonObject request;
            try
            {
                request = (string.IsNullOrWhiteSpace(requestJson) ? new JsonObject() : JsonNode.Parse(requestJson) as JsonObject)
                          ?? throw new BackendException(BackendError.InvalidParams, "The request is not a JSON object.");
            }
            catch (JsonException)
            {
                throw new BackendException(BackendError.InvalidParams, "The request is not valid JSON.");
            }
            var data = Invoke(operation, ticket, request);
            return new JsonObject { ["data"] = data }.ToJsonString(Json.Options);
        }
        catch (BackendException e)
        {
            return ErrorJson(e.Error);
        }
    }

    public static string ErrorJson(BackendError e) => new JsonObject
    {
        ["error"] = new JsonObject { ["code"] = e.code, ["name"] = e.name, ["message"] = e.message, ["report"] = e.report },
    }.ToJsonString(Json.Options);

    /// <summary>Runs one operation on a parsed request; a refusal throws <see cref="BackendException"/>.</summary>
    public JsonNode Invoke(string operation, string? ticket, JsonObject request)
    {
        if (!operations.TryGetValue(operation, out var entry))
            throw new BackendException(BackendError.NotFound, "Unknown operation.");
        string? playerId = null;
        if (entry.needsTicket || !string.IsNullOrEmpty(ticket))
        {
            if (string.IsNullOrEmpty(ticket)) throw TicketError(BackendError.TicketInvalid);
            playerId = CheckTicket(ticket).playerId;
        }
        try
        {
            return entry.op(new Caller(playerId), request);
        }
        catch (BackendException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new BackendException(BackendError.InvalidParams, "The request could not be read.");
        }
    }

    static BackendException TicketError(int code) => new(code, code switch
    {
        BackendError.TicketExpired => "The session ticket has expired.",
        BackendError.TicketRevoked => "The session ticket was revoked.",
        _ => "The request contains invalid ticket.",
    });

    static string Hash(string ticket)
    {
        // on the stack: every call hashes its ticket
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        int most = Encoding.UTF8.GetMaxByteCount(ticket.Length);
        Span<byte> text = most <= 1024 ? stackalloc byte[most] : new byte[most];
        SHA256.HashData(text[..Encoding.UTF8.GetBytes(ticket, text)], hash);
        return Convert.ToHexString(hash);
    }

    /// <summary>The holder of a session ticket, or the ticket error (1034 invalid, 1100 expired, 1116 revoked).</summary>
    public TicketHolder CheckTicket(string ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) throw TicketError(BackendError.TicketInvalid);
        var hash = Hash(ticket);
        long now = NowMs;
        return store.Read(tx =>
        {
            var row = tx.GetTicket(hash) ?? throw TicketError(BackendError.TicketInvalid);
            if (row.revoked) throw TicketError(BackendError.TicketRevoked);
            if (row.expires <= now) throw TicketError(BackendError.TicketExpired);
            return new TicketHolder(row.playerId, row.displayName);
        });
    }

    /// <summary>For the relay: the player a ticket belongs to, or the ticket error record.</summary>
    public (TicketHolder? holder, BackendError? error) VerifyTicket(string ticket)
    {
        try { return (CheckTicket(ticket), null); }
        catch (BackendException e) { return (null, e.Error); }
    }

    static string NewId(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Player ids: 16 upper-case hex digits, never ':', '_', '*' or 'Y', which other texts split at.</summary>
    static string NewPlayerId() => NewId(8);

    string IssueTicket(IStoreTx tx, string playerId)
    {
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '.');
        tx.InsertTicket(Hash(ticket), playerId, (clock.UtcNow + Config.ticketLife).ToUnixTimeMilliseconds());
        return ticket;
    }

    void SeedTitleData()
    {
        store.Run(tx =>
        {
            var have = tx.GetTitleData();
            foreach (var (k, v) in Config.titleData)
                if (!have.ContainsKey(k)) tx.SetTitleData(k, v);
            if (!have.ContainsKey("Campaign")) tx.SetTitleData("Campaign", string.Join(':', Enumerable.Repeat("0", Config.missionCount)));
            if (!have.ContainsKey("CampaignID")) tx.SetTitleData("CampaignID", new string(':', Math.Max(0, Config.missionCount - 1)));
            return 0;
        });
    }

    // ---- hooks for tests and administration (not operations) ----

    public void SetTitleData(string key, string value) => store.Run(tx => { tx.SetTitleData(key, value); return 0; });

    public void Ban(string playerId, DateTimeOffset? until) => store.Run(tx =>
    {
        tx.SetBannedUntil(playerId, until?.ToUnixTimeMilliseconds());
        if (until != null) tx.RevokeTickets(playerId);
        return 0;
    });

    public void RevokeTickets(string playerId) => store.Run(tx => { tx.RevokeTickets(playerId); return 0; });

    public int EventCount(string playerId) => store.Run(tx => tx.CountEvents(playerId));

    public long Balance(string playerId, string code) => store.Run(tx => tx.GetBalance(playerId, code));

    /// <summary>Grants tower experience (rewards do this in play); for tests and administration.</summary>
    public void GrantTowerXp(string playerId, int towerId, int amount) => store.Run(tx => { AddUses(tx, playerId, "tower", "Tower" + towerId, amount); return 0; });

    public void SetBalance(string playerId, string code, long balance) => store.Run(tx => { tx.SetBalance(playerId, code, balance); return 0; });
}
