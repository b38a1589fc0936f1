using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A board row's button; here the acceptance of a challenge.</summary>
public class LeaderBoardButton : Component
{
    public PFLeaderboard? leaderboard;
    public LeaderBoardStat? stat;

    /// <summary>Decoded avatars of board rows by player id; the match's score list reads them.</summary>
    static readonly WorldLocal<Dictionary<string, UITexture>> avatarStorageLocal = new(() => new());
    public static Dictionary<string, UITexture> avatarStorage => avatarStorageLocal.Value;

    /// <summary>A pixel avatar string as a point-filtered texture; none for an empty or invalid string.</summary>
    public static UITexture? AvatarTexture(string? avatar)
    {
        var px = MenuShop.GetAvatar(avatar);
        if (px == null) return null;
        int n = px.GetLength(0);
        var texture = new UITexture(n, n) { pointFilter = true };
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                texture.SetPixel(x, n - 1 - y, MenuShop.AvatarColors[px[x, y]]);   // the texture's rows run from the top
        return texture;
    }

    /// <summary>Keeps a row's decoded avatar under its player id, replacing an older one.</summary>
    public static void ApplyAvatar(string playerId, string avatar)
    {
        if (playerId.Length == 0) { Log.Error("No fabid for avatar!"); return; }
        if (AvatarTexture(avatar) is { } t) avatarStorage[playerId] = t;
    }

    /// <summary>
    /// Takes the challenger's read-only data: "ChallangeModMap" (a map string) and "ChallangeMod"
    /// ("wins:losses:bestWave:mapId"). Missing or malformed data shows a warning and changes nothing.
    /// </summary>
    public bool AcceptChallenge(IReadOnlyDictionary<string, string> readOnlyData)
    {
        if (!readOnlyData.TryGetValue("ChallangeModMap", out var map) || !readOnlyData.TryGetValue("ChallangeMod", out var rec))
        {
            Warning.SP?.ShowError("This challenge is not available", 5f, true, false);
            return false;
        }
        var parts = rec.Split(':');
        if (parts.Length != 4 || !int.TryParse(parts[0], out int wins) || !int.TryParse(parts[1], out int loss)
            || !int.TryParse(parts[2], out int bestWave) || !int.TryParse(parts[3], out int mapId) || string.IsNullOrEmpty(map))
        {
            Log.Warning("Challenge record unreadable: " + rec.Length + " characters");
            Warning.SP?.ShowError("This challenge is not available", 5f, true, false);
            return false;
        }
        ChallangeMapGen.map = map;
        ChallangeMapGen.wins = wins;
        ChallangeMapGen.loss = loss;
        ChallangeMapGen.bestWave = bestWave;
        ChallangeMapGen.mapId = mapId;
        ChallangeMapGen.stateOfChallenged = stat;
        UseR.ChallangeMod = UseR.ChallangeModes.challangeAccepted;
        leaderboard?.StartGame();
        return true;
    }
}
