namespace Corvane.RelayHost;

/// <summary>The identity the backend vouches for.</summary>
public sealed record VerifiedUser(string PlayerId, string DisplayName);

/// <summary>Checks the session ticket a client brings in its handshake.</summary>
public interface ITicketVerifier
{
    /// <summary>The ticket's user, or null when the backend refuses it. Never logs the ticket.</summary>
    Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct);
}
