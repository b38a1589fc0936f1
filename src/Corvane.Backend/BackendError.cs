/*
 * Carries a refusal from the service code that finds it to whoever answers the call. Service code
 * throws BackendException with a code and a message; the exception builds its record through Of,
 * which looks the name up from the code, so the two stay in step. The message also becomes the
 * exception's own Message.
 */
namespace Corvane.Online;

/// <summary>The error record every refused call answers with.</summary>
public sealed record BackendError(int code, string name, string message, string report = "")
{
    public const int ConnectionError = 0;
    public const int InvalidParams = 1001;
    public const int NotFound = 1002;
    public const int InsufficientFunds = 1003;
    public const int NameNotAllowed = 1004;
    public const int ItemNotPurchasable = 1005;
    public const int ScriptError = 1006;
    public const int Forbidden = 1007;
    public const int RateLimited = 1008;
    public const int TicketInvalid = 1034;
    public const int TicketExpired = 1100;
    public const int TicketRevoked = 1116;
    public const int StatisticVersionClosed = 1197;
    public const int StatisticVersionInvalid = 1198;

    /// <summary>
    /// A new code needs an entry here as well as its constant, or clients see the fallback name.
    /// </summary>
    static readonly Dictionary<int, string> Names = new()
    {
        [ConnectionError] = "ConnectionError", [InvalidParams] = "InvalidParams", [NotFound] = "NotFound",
        [InsufficientFunds] = "InsufficientFunds", [NameNotAllowed] = "NameNotAllowed", [ItemNotPurchasable] = "ItemNotPurchasable",
        [ScriptError] = "ScriptError", [Forbidden] = "Forbidden", [RateLimited] = "RateLimited",
        [TicketInvalid] = "TicketInvalid", [TicketExpired] = "TicketExpired", [TicketRevoked] = "TicketRevoked",
        [StatisticVersionClosed] = "StatisticVersionClosed", [StatisticVersionInvalid] = "StatisticVersionInvalid",
    };

    /// <summary>
    /// A code without an entry still gets a usable name: NameOf(1500) gives "Error1500" instead of
    /// throwing.
    /// </summary>
    public static string NameOf(int code) => Names.GetValueOrDefault(code, "Error" + code);

    public static BackendError Of(int code, string message, string report = "") => new(code, NameOf(code), message, report);
}

/// <summary>Thrown inside the service to refuse a call; nothing of its transaction is kept.</summary>
public sealed class BackendException(BackendError error) : Exception(error.message)
{
    public BackendError Error { get; } = error;

    public BackendException(int code, string message) : this(BackendError.Of(code, message)) { }
}
