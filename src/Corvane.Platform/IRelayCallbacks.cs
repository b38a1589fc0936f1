namespace Corvane.Platform;

/// <summary>
/// What a component hears from the relay. It registers while enabled and unregisters when
/// destroyed; every event goes to every registered target, on the main thread, in arrival order.
/// </summary>
public interface IRelayCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(RelayError code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(RelayError code, string message) { }
    void OnJoinRandomFailed(RelayError code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RelayPlayer player) { }
    /// <summary>The player's <see cref="RelayPlayer.IsInactive"/> says whether it may come back.</summary>
    void OnPlayerLeftRoom(RelayPlayer player) { }
    void OnPlayerPropertiesUpdate(RelayPlayer player, IReadOnlyDictionary<string, object> changed) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) { }
    void OnMasterClientSwitched(RelayPlayer newMaster) { }
    void OnDisconnected(RelayDisconnectCause cause) { }
    void OnLobbyStatisticsUpdate() { }
    /// <summary>A request other than a create or join was refused (a master-only change, a bad instantiation).</summary>
    void OnOperationFailed(RelayOp op, RelayError code, string message) { }
    void OnInstantiated(RelayObjectInfo obj) { }
    void OnNetworkDestroyed(int viewId) { }
    void OnOwnershipChanged(int viewId, int oldOwner, int newOwner) { }
}
