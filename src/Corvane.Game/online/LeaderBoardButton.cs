using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>One board row: rank, avatar, name and value, its colours and marks, and on the challenge board the acceptance of a challenge.</summary>
public partial class LeaderBoardButton : Component
{
    public PFLeaderboard? leaderboard;
    public LeaderBoardStat? stat;
    public UIText? rankText, playernameText, scoreText, scoreSecondText;
    public Image? scoreSecondImage, avatar, damageImage, eloImage;
    public Button? button;
    /// <summary>Shown instead of a rank while the rank is provisional.</summary>
    public GameObject? loadingRanks;
    /// <summary>The board's name and version when the row was made.</summary>
    public string versionAndName = "";
    public string triggerAnim = "";
    public int challangeMapId;
    public bool prevVersion, elo, friend;
    /// <summary>Scaled on the three best ranks.</summary>
    public Transform? eloOutline;
    public Color thisPlayer = new(0.9f, 0.62f, 0.18f, 0.55f), friendPlayer = Color.white;
    public Graphic[] thisPlayerColored = Array.Empty<Graphic>();
    public AnimatorActivator? anim;
    public Button? friendButton;

    public static readonly Color RowColor = new(0.1f, 0.12f, 0.18f, 0.75f), WonColor = new(0.2f, 0.7f, 0.3f, 0.75f), LostColor = new(0.7f, 0.2f, 0f, 0.75f);

    public void ThisPlayer(bool challangeMode)
    {
        foreach (var g in thisPlayerColored) g.color = challangeMode ? new Color(0.5f, 0.5f, 0.5f, 0.75f) : thisPlayer;
    }

    public void Played(bool won)
    {
        foreach (var g in thisPlayerColored) g.color = won ? WonColor : LostColor;
    }

    /// <summary>A closed period's row, darker.</summary>
    public void Old()
    {
        foreach (var g in GetComponentsInChildren<Graphic>(true))
            g.color = new Color(g.color.r * 0.66f, g.color.g * 0.66f, g.color.b * 0.66f, g.color.a);
    }

    public void SetAsFriend()
    {
        if (friend) return;
        friend = true;
        foreach (var g in thisPlayerColored) g.color = friendPlayer;
        if (friendButton != null)
        {
            friendButton.interactable = false;
            friendButton.gameObject.SetActive(false);
        }
    }

    public void SetRankColor(int rank)
    {
        if (eloOutline == null || loadingRanks is { activeSelf: true }) return;
        float k = rank switch { 0 => 1.3f, 1 => 1.2f, 2 => 1.1f, _ => 1f };
        eloOutline.localScale = new System.Numerics.Vector3(k, k, 1f);
    }

    public void SwitchToElo(bool on)
    {
        elo = on;
        if (damageImage != null) damageImage.enabled = !on;
        eloImage?.gameObject.SetActive(on);
    }

    /// <summary>Shows a player's pixel avatar and keeps it for the match's list; a row without a player id has none.</summary>
    public void GetAvatar(string avat)
    {
        string id = stat?.playFabId ?? "";
        if (id.Length == 0) { Log.Error("No fabid for avatar!"); return; }
        if (avatar == null || !IsAlive(avatar)) { Log.Error("Already destroyed!"); return; }
        if (avat.Length > 0) ApplyAvatar(avatar, id, avat);
        else if (avatarStorage.TryGetValue(id, out var kept)) Show(avatar, kept);
    }

    public void SetAvatar(string avat, string backendId) => GetAvatar(avat);

    static void ApplyAvatar(Image img, string id, string avatarData)
    {
        ApplyAvatar(id, avatarData);
        if (avatarStorage.TryGetValue(id, out var t)) Show(img, t);
    }

    static void Show(Image img, UITexture t)
    {
        img.texture = t;
        img.color = Color.white;
        img.gameObject.SetActive(true);
    }

    /// <summary>The row's animation plays once, the first time the row is shown.</summary>
    protected override void OnEnable() => PlayTrigger();

    protected override void Start() => PlayTrigger();

    void PlayTrigger()
    {
        if (triggerAnim.Length == 0) return;
        anim?.SetTrigger(triggerAnim, 1.5f);
        if (stat != null) stat.triggerAnim = "";
        triggerAnim = "";
    }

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

    /// <summary>The row's button on the challenge board: fetches that player's challenge and plays it; nothing on the own row.</summary>
    public void StartChallangeMod()
    {
        if (stat == null || stat.kind == LeaderBoardStat.Kind.own || stat.playFabId == PFLogin.BackendId) return;
        var row = stat;
        Backend.Current.Call("GetUserReadOnlyData",
            new JsonObject { ["playerId"] = row.playFabId, ["keys"] = new JsonArray("ChallangeModMap", "ChallangeMod") },
            r =>
            {
                var data = new Dictionary<string, string>();
                if (r["data"] is JsonObject d)
                    foreach (var (k, v) in d)
                        if (v?["value"] is JsonValue x && x.TryGetValue(out string? text)) data[k] = text;
                if (stat == row) AcceptChallenge(data);
            },
            e =>
            {
                string report = e.report.Length > 0 ? e.report : e.name + ": " + e.message;
                Log.Error("Couldnt load challange map: " + report);
                Warning.SP?.ShowError("Couldnt load challange map: " + report, 10f, true, true);
            });
    }

    /// <summary>
    /// Takes the challenger's read-only data: "ChallangeModMap" (a map string) and "ChallangeMod"
    /// ("wins:losses:bestWave:mapId"). Missing or malformed data, or a map that is not a sound map, shows a
    /// warning and changes nothing.
    /// </summary>
    public bool AcceptChallenge(IReadOnlyDictionary<string, string> readOnlyData)
    {
        string who = stat?.name ?? "";
        if (!readOnlyData.TryGetValue("ChallangeModMap", out var map) || !readOnlyData.TryGetValue("ChallangeMod", out var rec))
        {
            Warning.SP?.ShowError(BoardRowsView.Safe(who) + "'s challange map unavailable...", 7f, true, true);
            return false;
        }
        var parts = rec.Split(':');
        if (parts.Length != 4 || !int.TryParse(parts[0], out int wins) || !int.TryParse(parts[1], out int loss)
            || !int.TryParse(parts[2], out int bestWave) || !int.TryParse(parts[3], out int mapId) || string.IsNullOrEmpty(map))
        {
            Log.Warning("Challenge record unreadable: " + rec.Length + " characters");
            Warning.SP?.ShowError(BoardRowsView.Safe(who) + "'s challange map unavailable...", 7f, true, true);
            return false;
        }
        // another player's map is outside input: it must read as a sound map before anything is set
        try { MapLoadSave.Load(map); }
        catch (MapStringException e)
        {
            Log.Warning("Challenge map refused: " + e.Message);
            Warning.SP?.ShowError(BoardRowsView.Safe(who) + "'s challange map unavailable: " + e.Message, 7f, true, true);
            return false;
        }
        ChallangeMapGen.map = map;
        ChallangeMapGen.wins = wins;
        ChallangeMapGen.loss = loss;
        ChallangeMapGen.bestWave = bestWave;
        ChallangeMapGen.mapId = mapId;
        ChallangeMapGen.stateOfChallenged = stat;
        UseR.ChallangeMod = UseR.ChallangeModes.challangeAccepted;
        PFLeaderboard.playedLeaderboard = leaderboard;
        Menu.ButtonstartMapLeaderBoard(false);
        return true;
    }
}
