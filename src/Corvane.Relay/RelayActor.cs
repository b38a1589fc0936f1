namespace Corvane.RelayHost;

/// <summary>A player's place in a room; it outlives the connection while the player is inactive.</summary>
public sealed class RelayActor(int number, string userId, string nickName, Dictionary<string, object?> props)
{
    public readonly int Number = number;
    public readonly string UserId = userId;
    public string NickName = nickName;
    public readonly Dictionary<string, object?> Props = props;
    /// <summary>The connected session, or null while inactive.</summary>
    public RelaySession? Session;
    public long InactiveSince;
    public bool Inactive => Session == null;
}
