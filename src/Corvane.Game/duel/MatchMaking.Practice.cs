using System.Collections;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// Practice against the computer: the relay goes to offline mode (a live connection is closed first), a
/// hidden room of its own draws the seed, the pair's streak is taken into the match, and the relay's
/// scene loader loads the duel map.
/// </summary>
public partial class MatchMaking
{
    /// <summary>
    /// Starts a practice duel at map complexity 0..4 against computer skill 0..3. A seed or difficulty
    /// given (tests, benchmarks) replaces the draw.
    /// </summary>
    public static void StartAIPractice(int complexity, int skill, int seed = -1, int difficulty = -1)
    {
        complexity = Math.Clamp(complexity, 0, AISelectionUI.MaxComplexity);
        skill = Math.Clamp(skill, 0, AI.skillLevelNames.Length - 1);
        AI.On = true;
        SetPracticeModes();
        UseR.seeddifficulty = difficulty >= 0 ? Math.Min(difficulty, 99) : EngineRandom.Range(1, 19) + 20 * complexity;
        SceneLoad.ShowLoading();
        if (Relay.Current is RelayClient { State: not RelayClientState.Disconnected } client)
        {
            var go = new GameObject("PracticeStart");
            DontDestroyOnLoad(go);
            var m = go.AddComponent<MatchMaking>();
            m.StartCoroutine(m.PracticeAfterDisconnect(client, complexity, skill, seed));
            return;
        }
        OpenPracticeRoom(complexity, skill, seed);
    }

    // The practice room is offline: whatever the live connection still brings must not reach it.
    IEnumerator PracticeAfterDisconnect(RelayClient client, int complexity, int skill, int seed)
    {
        client.Disconnect();
        // The component's own frame step polls the client.
        while (client.State != RelayClientState.Disconnected) yield return null;
        Destroy(gameObject);
        OpenPracticeRoom(complexity, skill, seed);
    }

    static void OpenPracticeRoom(int complexity, int skill, int seed)
    {
        if (Relay.Current is not OfflineRelay)
            Relay.Current = new OfflineRelay(PFLogin.PlayerName.Length > 0 ? PFLogin.PlayerName : "Player");
        var room = Relay.Current;
        if (!room.InRoom)
        {
            Log.Error("Ai fail");
            AI.On = false;
            SceneLoad.HideLoading();
            UseR.gameMode = UseR.GameModes.leaderBoard;
            return;
        }
        UseR.Seed = seed >= 1 ? seed : EngineRandom.Range(1, 10000);
        room.SetRoomProperty(RpSeed, UseR.Seed);
        room.SetRoomProperty(RpDifficulty, UseR.seeddifficulty);

        AI.AISkillLevel = skill;
        AI.MapComplexity = complexity;
        // A lost or left match ends the streak; a win writes it back.
        AI.CurrentStreak = Prefs.GetInt(AISelectionUI.CurrentKey(complexity, skill), 0);
        Prefs.SetInt(AISelectionUI.CurrentKey(complexity, skill), 0);

        BattleLine.EnemyBackendId = "AI";
        BattleLine.EnemyName = "AI";
        BattleLine.yourId = 0;
        SetPracticeModes();
        serverRanked = false;
        PFLogin.eloEnemy = -1;
        if (UseR.SP != null) UseR.SP.lastBottomButton = 2;
        PFLeaderboard.playedLeaderboard = Duel.leaderboardPF;
        room.SetRoomOpen(false);
        UseR.mainmenu = false;
        Globals.mapLoad = "";
        GameScene.Register();
        room.LoadScene(UseR.gameSceneName);
    }

    static void SetPracticeModes()
    {
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
    }
}
