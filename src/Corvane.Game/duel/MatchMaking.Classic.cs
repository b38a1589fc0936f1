using System.Collections;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// Classic rooms: players gather in a room of the classic lobby, mark themselves ready and, when
/// enough are ready, all play the same seeded map on their own copies. Every client applies the
/// start rule to show the list, but only the master decides: it closes the room and publishes the
/// start as a room property, and every client starts when that property arrives, so no client can
/// start a match the others never see.
/// </summary>
public partial class MatchMaking
{
    /// <summary>The room property the master publishes when the classic match starts.</summary>
    public const string RpClassicStart = "s";
    public const string ClassicOpponentName = "Best Opponent";

    /// <summary>The running search is a classic one.</summary>
    static readonly WorldLocal<bool> classicModeLocal = new();
    public static bool classicMode { get => classicModeLocal.Value; set => classicModeLocal.Value = value; }

    /// <summary>Non-zero: a random join comes next; 0: an own room comes next.</summary>
    public int randomRoomClassicSight = -1;
    /// <summary>This player has pressed ready.</summary>
    public bool readyState;
    public Routine? classicPlayersUpdateIE;
    /// <summary>The classic match was started from this room (the statics are written).</summary>
    public bool classicStarted { get; private set; }

    /// <summary>One row of the waiting list, as the menu draws it (names already cut and cleaned).</summary>
    public readonly record struct ClassicRow(string name, int score, bool ready, bool lastWinner, bool mine, string backendId);
    public readonly List<ClassicRow> classicRows = new();
    /// <summary>The sum of every waiting player's classic rating, own included.</summary>
    public int classicRatingSum { get; private set; }
    /// <summary>The menu's lines: "Join"/"Leave" and where the search stands.</summary>
    public string startClassicText = "Join";

    /// <summary>Starts (or stops) a classic search on the relay at host:port.</summary>
    public static MatchMaking ClassicButton(string relayHost, int relayPort)
    {
        var m = Ensure(relayHost, relayPort);
        m.ClassicButton();
        return m;
    }

    public void ClassicButton()
    {
        if (Client is { InRoom: true } || (classicMode && online)) StopMatchingClassic();
        else StartMatchingClassic();
    }

    public void StartMatchingClassic()
    {
        var c = EnsureClient();
        if (c.InRoom)
        {
            if (c.IsMasterClient) c.SetRoomOpen(false);
            c.LeaveRoom(false);
            return;
        }
        classicMode = true;
        classicStarted = false;
        settingUpMatchmaking = true;
        randomRoomClassicSight = -1;
        serverRanked = false;
        matchingStartedOnce = true;
        online = true;
        c.AutomaticallySyncScene = false;
        // The properties go first: a connected event held for the first listener runs the join at once.
        SetPlayerServerHashtable(false, true);
        c.AddCallbackTarget(this);
        if (c.IsConnectedAndReady) JoinClassicRoom();
        startClassicText = "Leave";
        loadingText = "Searching...";
        Screen.sleepTimeout = SceneLoad.NeverSleep;
        StartLobbyStats();
        FirstRunSearchEvent("_FL_ClassicMultiplayer");
    }

    /// <summary>The next step: a random room of the classic lobby first, then an own room.</summary>
    public void JoinClassicRoom()
    {
        var c = Client;
        if (!classicMode || c == null || !c.IsConnectedAndReady || c.InRoom) return;
        if (randomRoomClassicSight != 0)
        {
            randomRoomClassicSight = 0;
            c.JoinRandomRoom(ClassicLobby(PFLogin.versionCodeDuel != "Null"), 100, null);
            return;
        }
        UseR.Seed = EngineRandom.Range(1, 10000);
        int r1 = EngineRandom.Range(0, 99);
        var o = RoomOptions(false, false, true, UseR.Seed, EngineRandom.Range(r1, 100), Duel.leaderboardPFClassic.playerScore, -1, PFLogin.PlayerId);
        if (!c.CreateRoom(null, o, ClassicLobby(PFLogin.versionCodeDuel != "Null"))) { StopMatchingClassic(); return; }
        PostSearchNotice(true, c.CountOfPlayers);
    }

    /// <summary>In the room: the match settings from the room, the ready button, the waiting list.</summary>
    public void JoinedClassicRoom(bool created)
    {
        var c = Client!;
        UseR.seeddifficulty = RoomInt(c, RpDifficulty, 50, 0, 100);
        UseR.Seed = RoomInt(c, RpSeed, UseR.Seed, 1, 9999);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = true;
        BattleLine.yourId = 0;
        if (UseR.SP != null) UseR.SP.lastBottomButton = 2;
        PFLeaderboard.playedLeaderboard = Duel.leaderboardPFClassic;
        AI.On = false;
        readyState = false;
        settingUpMatchmaking = false;
        loadingText = created ? "Waiting for players..." : "In a room";
        if (classicPlayersUpdateIE != null) StopCoroutine(classicPlayersUpdateIE);
        classicPlayersUpdateIE = StartCoroutine(ClassicPlayersUpdate());
        // A start published before this client saw the room counts as well.
        if (c.RoomProperties.TryGetValue(RpClassicStart, out var s) && s is true) ClassicStart();
    }

    static int RoomInt(RelayClient c, string key, int fallback, int min, int max) =>
        c.RoomProperties.TryGetValue(key, out var v) && v is int i ? Math.Clamp(i, min, max) : fallback;

    public void SetReady()
    {
        readyState = true;
        SetPlayerServerHashtable(true, true);
    }

    /// <summary>Once a second of real time: the rows from the player properties, and the master's start rule.</summary>
    public IEnumerator ClassicPlayersUpdate()
    {
        while (classicMode && online && !classicStarted)
        {
            var c = Client;
            if (c == null || !c.InRoom) yield break;
            var (ready, notReady) = ReadClassicRows(c.PlayerList, c.LocalPlayer.ActorNumber);
            if (c.IsMasterClient && ClassicStartRule(ready, notReady))
            {
                c.SetRoomOpen(false);
                c.SetRoomProperty(RpClassicStart, true);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>Rebuilds the waiting list; returns the ready and not-ready counts.</summary>
    public (int ready, int notReady) ReadClassicRows(IReadOnlyList<RelayPlayer> players, int ownActor)
    {
        classicRows.Clear();
        int r = 0, n = 0, sum = 0;
        foreach (var p in players)
        {
            if (p.IsInactive) continue;
            bool rd = IsReady(p);
            if (rd) r++; else n++;
            int score = IntProp(p, RpElo, 0, 0, RatingMax);
            sum += score;
            classicRows.Add(new ClassicRow(DuelMsg.Escape(DuelMsg.Clean(p.NickName, DuelMsg.MaxNameChars)), score, rd,
                p.CustomProperties.TryGetValue(RpWonLastClassic, out var t) && t is true, p.ActorNumber == ownActor,
                p.CustomProperties.TryGetValue(RpBackendId, out var id) && id is string s ? DuelMsg.Clean(s, 64) : ""));
        }
        classicRatingSum = sum;
        return (r, n);
    }

    /// <summary>The master published the start: every client writes the match settings and loads the game itself.</summary>
    void ClassicStart()
    {
        var c = Client;
        if (c == null || classicStarted) return;
        classicStarted = true;
        ReadClassicRows(c.PlayerList, c.LocalPlayer.ActorNumber);
        SceneLoad.ShowLoading();
        UseR.Seed = RoomInt(c, RpSeed, UseR.Seed, 1, 9999);
        UseR.seeddifficulty = RoomInt(c, RpDifficulty, 50, 0, 100);
        BattleLine.EnemyBackendId = "-1";
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.GameModeClassicMultiplayer = true;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.mainmenu = false;
        BattleLine.EnemyName = ClassicOpponentName;
        BattleLine.enemyPlayer = null;
        PFLogin.eloEnemy = classicRatingSum;
        if (UseR.SP != null) UseR.SP.lastBottomButton = 2;
        PFLeaderboard.playedLeaderboard = Duel.leaderboardPFClassic;
        AI.On = false;
        BattleLine.yourId = 0;
        serverRanked = false;
        settingUpMatchmaking = false;
        online = false;
        loadingText = "";
        // the card the player comes back to offers a new search
        startClassicText = "Join";
        if (classicPlayersUpdateIE != null) StopCoroutine(classicPlayersUpdateIE);
        classicPlayersUpdateIE = null;
        StopLobbyStats();
        c.RemoveCallbackTarget(this);
        Globals.mapLoad = "";
        GameScene.Register();
        SceneManager.LoadScene(UseR.gameSceneName);
    }

    public void StopMatchingClassic()
    {
        var c = Client;
        if (c == null) return;
        if (c.InRoom)
        {
            if (c.IsMasterClient) c.SetRoomOpen(false);
            c.LeaveRoom(false);
        }
        settingUpMatchmaking = false;
        if (classicPlayersUpdateIE != null) StopCoroutine(classicPlayersUpdateIE);
        classicPlayersUpdateIE = null;
        StopLobbyStats();
        Screen.sleepTimeout = SceneLoad.SystemSetting;
        online = false;
        classicMode = false;
        startClassicText = "Join";
        loadingText = "";
        classicRows.Clear();
        c.RemoveCallbackTarget(this);
    }

    // ---- the classic branch of the relay events ----

    void ClassicPlayerEntered(RelayClient c, RelayPlayer newcomer)
    {
        if (IsSelfMatch(newcomer, c.UserId, PFLogin.PlayerId))
        {
            Warning.SP?.ShowError("Error: Missmatchup!", 8f, true, false);
            Corvane.Engine.Log.Error("Missmatchup playerId: " + newcomer.UserId);
            StopMatchingClassic();
            return;
        }
        // A room takes no one after its second player, except those who came in the same moment.
        if (c.IsMasterClient) c.SetRoomOpen(false);
    }

    void ClassicPlayerLeft(RelayPlayer player)
    {
        if (classicStarted) return;
        Warning.SP?.ShowError("Error: Player " + DuelMsg.Clean(player.NickName, DuelMsg.MaxNameChars) + " left.", 8f, true, false);
        StopMatchingClassic();
    }

    void IRelayCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed)
    {
        if (!classicMode || !online) return;
        // Only the master may write room properties; the relay refuses anyone else.
        if (changed.TryGetValue(RpClassicStart, out var s) && s is true) ClassicStart();
    }
}
