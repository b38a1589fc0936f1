/*
 * Closes a running match and pays out what it earned. EndscreenOn stops game time, passes to
 * SinglePlayerResults or MultiPlayerResults by game mode, and lets the bool they return pick the
 * saturation and the ad draw. Single player splits further into challenge, campaign and board
 * results, which keep their progress in Prefs and report to the backend. SaveReplaySendScore also
 * runs when the app pauses or quits, with lastScoreSent keeping a board from getting the same wave
 * twice. The coroutines at the end work on real time, because the time scale is 0 by then.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

// The end of the match: settles it once (scores, progress keys, challenge records, rewards,
// uploads) and shows the end screen.
public partial class Game
{
    /// <summary>
    /// A board score is one whole number: the wave times this factor, plus the damage. A best of
    /// 245,000,000 splits into wave 12 (division) and damage 5,000,000 (remainder).
    /// </summary>
    public const int BoardWaveFactor = 20_000_000;

    /// <summary>
    /// Null until EnsureEndScreen first builds it. Its shown flag also blocks a second EndscreenOn.
    /// </summary>
    public EndScreen? endscreen;
    /// <summary>The wave whose board score was sent last; the campaign never sets it.</summary>
    public int lastScoreSent;
    /// <summary>How the match ended for the player: the look of the end screen and the ad chance follow it.</summary>
    public bool endSuccess;
    /// <summary>
    /// Set at the end of a match whether it was won or lost, unlike the saturation.
    /// </summary>
    public bool endChromaticAberration;
    /// <summary>The screen's saturation, moving over 2 s of real time to +50 (success) or -80.</summary>
    public float saturation;
    /// <summary>
    /// A record of the last target asked for. The running coroutine holds its own copy, so writing
    /// here does not steer it.
    /// </summary>
    public float saturationTarget;
    /// <summary>The counting sound of the end screen is playing.</summary>
    public bool countingSoundPlaying;

    /// <summary>
    /// The running saturation change, kept so that a new one can stop it; null once it has
    /// finished.
    /// </summary>
    Routine? saturationIE;

    static bool IsMultiPlayer => UseR.gameMode == UseR.GameModes.multiPlayer;

    /// <summary>
    /// Builds the screen on first use and returns the same one afterwards. Without a HUD canvas it
    /// is created with no parent.
    /// </summary>
    EndScreen EnsureEndScreen()
    {
        if (endscreen == null)
        {
            var canvas = GameScene.HudCanvas(true);
            endscreen = EndScreen.Create(canvas != null ? canvas.transform : null);
        }
        return endscreen;
    }

    /// <summary>
    /// Ends the match once: lives out (winner -2), a duel decided (the winning side) or an
    /// opponent that stayed away. Every later call does nothing.
    /// </summary>
    public void EndscreenOn(int winner, bool youWon, object? dc, bool enemyDC)
    {
        // gameEnded is the lock that makes this run once; it is set further down, before any
        // result is worked out, so rewards and records cannot be booked twice.
        var g = Globals.SP;
        if (g == null || g.gameEnded || (endscreen != null && endscreen.shown)) return;
        // Runs before the results are worked out, which read the wave and its damage from Globals.
        Spawner.SP?.WaveEndEvenAtDeath();
        aMenuActive = true;
        // From here scaled time stands still, so anything that must move on the end screen has to
        // use unscaled time.
        SetTimeScale(0);
        gamespeed = 0;
        var es = EnsureEndScreen();
        es.gameObject.SetActive(true);
        TutorialGame.SP?.Hide();
        g.gameEnded = true;
        TowerUI.SP?.Cancelbutton(false);

        // Only the duel path uses winner, youWon and enemyDC; single player judges by the wave
        // reached.
        bool success = !IsMultiPlayer ? SinglePlayerResults(es, g) : MultiPlayerResults(es, g, winner, youWon, enemyDC);
        endSuccess = success;

        // Each draw only when the ones before it passed.
        endChromaticAberration = true;
        bool board = UseR.gameMode == UseR.GameModes.leaderBoard;
        // A missing board or score list counts as 0 scores, which fails the board draws below and
        // so allows no ad.
        int scores = PFLeaderboard.playedLeaderboard?.scores?.Count ?? 0;
        if (success)
        {
            // Outside board mode only the one draw from 0 to 3 counts. A board must also list more
            // scores than the first draw, so 4 or fewer never pass.
            if ((!board || EngineRandom.Range(4, 8) < scores) && EngineRandom.Range(0, 3) == 0) InterstitialAds.allowNextAdInter = true;
            SaturationTo(50f);
        }
        else
        {
            SaturationTo(-80f);
            // After a failure only a board match can allow an ad, and the wave must also be above
            // a draw that starts at 6.
            if (board && EngineRandom.Range(2, 7) < scores && EngineRandom.Range(0, 3) == 0 && EngineRandom.Range(6, 14) < g.wave)
                InterstitialAds.allowNextAdInter = true;
        }

        spawnStartText = "End";
        audioSnapshot = "lifelost";
        // An animator that is already enabled needs the trigger to play the ending; otherwise
        // enabling it is enough.
        if (es.animatorEnabled)
        {
            es.hideExit = false;
            es.lastTrigger = "EndEndEnd";
        }
        else
        {
            es.animatorEnabled = true;
        }

        int played = Prefs.GetInt("_playedGames", 0);
        Prefs.SetInt("_playedGames", played + 1);
        Log.Info($"Match ended at wave {g.wave} (winner {winner}, won {youWon}, success {success})");
    }

    // ------------------------------------------------------------------ single player

    bool SinglePlayerResults(EndScreen es, Globals g)
    {
        es.SP?.SetActive(true);
        es.MP?.SetActive(false);
        int w = g.wave;

        // Both challenge modes return before SaveReplaySendScore, so their runs send no score from
        // here.
        if (UseR.ChallangeMod == UseR.ChallangeModes.challangeAccepted)
        {
            ChallengeResult(es, w);
            return false;
        }
        if (UseR.ChallangeMod == UseR.ChallangeModes.challangeSetup)
        {
            es.mainMenuButton?.SetActive(false);
            es.challangeModeButtons?.SetActive(true);
            CountTextUp(es.SpDamage, "Wave: <color=yellow>", "</color>", w, 0.68f);
            es.SpDamagePercent?.gameObject.SetActive(false);
            return false;
        }

        // the best before this run: sending the score may already raise the board's best
        var played = PFLeaderboard.playedLeaderboard;
        long best = played != null ? (long)played.DamageHighestServer : 0;
        // Sends nothing when a pause has already sent this wave to the board.
        SaveReplaySendScore();
        bool success;
        bool campaign = UseR.gameMode == UseR.GameModes.singlePlayer;
        if (campaign && MapEditor.PlayingTestMap)
        {
            // a map tried out from the editor counts for nothing
            CountTextUp(es.SpDamage, "Wave: <color=yellow>", "</color>", w, 0.65f);
            return false;
        }
        // Modes other than the campaign all land in BoardResult, which copes with having no board.
        if (campaign) success = CampaignResult(es, w);
        else success = BoardResult(es, w, g.damagePerWave, best);
        CountTextUp(es.SpWave, campaign ? "Damage: <color=yellow>" : "Damage at last wave: <color=yellow>", "</color>", (int)g.damagePerWave, 0.65f);
        return success;
    }

    /// <summary>
    /// Books the try on another player's map and shows the record. The store holds one result per
    /// owner, "L" or "W" plus the map id. With a best wave of 12 on map 7, reaching 12 stores "W7"
    /// and adds a win; reaching 11 stores "L7" and adds a loss.
    /// </summary>
    void ChallengeResult(EndScreen es, int w)
    {
        int b = ChallangeMapGen.bestWave;
        string owner = ChallangeMapGen.stateOfChallenged?.playFabId ?? "";
        bool own = owner == PFLogin.PlayerId;
        // The owner id comes from another player; the store keeps it as a plain key, never as a path.
        string key = owner + "CM";
        string r = Prefs.GetString(key, "LL");
        // Compares with the map id too, so a win on the owner's previous map does not count for a
        // new one. After a win, further tries on that map leave the record alone; after a loss
        // they still count.
        bool beatenBefore = r == "W" + ChallangeMapGen.mapId;
        if (!beatenBefore && !own)
        {
            // Equalling the best wave is a win.
            if (w < b)
            {
                r = "L" + ChallangeMapGen.mapId;
                ChallangeMapGen.loss++;
            }
            else
            {
                r = "W" + ChallangeMapGen.mapId;
                ChallangeMapGen.wins++;
            }
            Prefs.SetString(key, r);
        }
        int wins = ChallangeMapGen.wins, loss = ChallangeMapGen.loss;
        // The share of lost tries in whole percent, rounded down: 1 win and 2 losses give 66. With
        // no tries yet it is 0, which avoids dividing by zero.
        int p = wins + loss < 1 ? 0 : loss * 100 / (wins + loss);
        string record = "\n<size=20>" + p + "%     Wins: " + wins + " Fails: " + loss + "</size>";
        if (w < b)
        {
            CountTextUp(es.SpDamage, own ? "Wave: <b><color=red>" : "Failed at Wave: <b><color=red>",
                "</color></b><color=yellow>/" + b + "</color>" + record, w, 0.5f);
        }
        else
        {
            // On one's own map beatenBefore may be false as well; ChallangeModeScoreUpdate itself
            // turns that case away.
            if (!beatenBefore) ChallangeModeScoreUpdate(true);
            CountTextUp(es.SpDamage, own ? "Wave: <color=yellow>" : "Won at Wave: <color=yellow>", "/" + b + "</color>" + record, w, 0.65f);
        }
        es.SpDamagePercent?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Turns a mission's place in its constellation into an id that runs across constellations:
    /// start 10 and index 3 give 13. The Prefs keys, events and uploads use this id.
    /// </summary>
    static int GlobalMissionId(Campaign.Constellation c) => c.missionStartID + c.selectedMissionId;

    /// <summary>
    /// Returns true when the target wave is reached, also on a replay of an old mission. Progress
    /// moves only when the beaten mission is the newest one unlocked.
    /// </summary>
    bool CampaignResult(EndScreen es, int w)
    {
        var c = Campaign.selectedConstellation;
        var mission = c.selectedMission;
        if (mission == null)
        {
            Log.Error("Campaign match without a selected mission; no progress recorded");
            CountTextUp(es.SpDamage, "Wave: <color=yellow>", "</color>", w, 0.65f);
            return false;
        }
        int t = mission.targetWave;
        int gid = GlobalMissionId(c);
        int cid = c.constellationID;
        // Reaching the target wave exactly is enough; only a lower wave fails.
        if (w < t)
        {
            CountTextUp(es.SpDamage, "Wave: <color=red>", "</color>/<color=yellow>" + t + "</color>", w, 0.5f);
            SetText(es.SpDamagePercent, "Failed to reach wave " + t + ", try again.");
            es.replayButton?.SetActive(true);
            CampaignEvent(cid, gid, w, false);
            return false;
        }
        CountTextUp(es.SpDamage, "Wave: <color=yellow>", "/" + t + "</color>", w, 0.65f);
        // The stored value is the id of the newest unlocked mission, or the constellation's first
        // while nothing is stored. With a start of 10, the first win on mission 10 stores 11;
        // beating 10 again no longer matches and ends here.
        if (Prefs.GetInt("CP_MissionUnlocked" + cid, c.missionStartID) != gid)
        {
            // an earlier mission beaten again: nothing unlocks, no event
            SetText(es.SpDamagePercent, "");
            return true;
        }
        // With 5 missions, beating index 3 stores 4 as the next one. Beating index 4, the last,
        // points to the next constellation instead.
        if (c.selectedMissionId + 1 < c.missions.Length) Prefs.SetInt("CP_Mission" + cid, c.selectedMissionId + 1);
        else Prefs.SetInt("CP_LastConstPlayed", cid + 1);
        CampaignScoreUpload(cid, gid + 1);
        if (es.SpDamagePercent != null) es.SpDamagePercent.fontStyle = FontStyle.Normal;
        SetText(es.SpDamagePercent, "<b>You unlocked the next star in the campaign</b>!");
        // After the last mission this is one past the constellation's ids, so none of its missions
        // matches again and replays unlock nothing.
        Prefs.SetInt("CP_MissionUnlocked" + cid, gid + 1);
        CampaignEvent(cid, gid, w, true);
        return true;
    }

    /// <summary>
    /// Failures are reported each time, wins only when they unlock something, since the replay
    /// branch returns first.
    /// </summary>
    static void CampaignEvent(int cid, int gid, int wave, bool win)
        => Event("Campaign_" + cid + "M" + gid, new Dictionary<string, object> { ["Wave"] = wave, ["Win"] = win });

    /// <summary>
    /// h is the best from before this run's score was sent; 0 means nobody has a score yet. Success
    /// means a new best in board mode, or being first on a loaded board.
    /// </summary>
    bool BoardResult(EndScreen es, int w, float damagePerWave, long h)
    {
        var board = PFLeaderboard.playedLeaderboard;
        long v = PFLeaderboard.ScoreValue(w, damagePerWave);
        // h, the best, is a whole number up to 1,999,999,999: kept as an integer, a float would lose its last digits
        bool success = false;
        string lead = "";
        if (UseR.gameMode == UseR.GameModes.leaderBoard && board != null)
        {
            // Only a strictly higher score is a new best; an equal one falls through to the wave
            // comparison.
            if (h < v)
            {
                lead = "New Leaderboard Highscore!\n";
                success = true;
            }
            else if (w == h / BoardWaveFactor)
            {
                // Same wave as the best, but not a higher score: worth a line of praise, yet not a
                // success.
                lead = "Reached the best wave!\n";
            }
        }
        CountTextUp(es.SpDamage, lead + "Wave: <color=yellow>", "</color>", w, 0.65f);
        if (board != null)
        {
            if (h > 0)
            {
                SetText(es.SpDamagePercent, "Best Wave: <color=yellow>" + h / BoardWaveFactor + "</color>\nDamage on wave: <color=yellow>"
                    + h % BoardWaveFactor + "</color>");
            }
            else
            {
                SetText(es.SpDamagePercent, "You are the first to play this map.");
                success = true;
            }
        }
        else
        {
            SetText(es.SpDamagePercent, "");
        }
        return success;
    }

    // ------------------------------------------------------------------ duels and classic rooms

    bool MultiPlayerResults(EndScreen es, Globals g, int winner, bool youWon, bool enemyDC)
    {
        spawnStartText = "End";
        es.MP?.SetActive(true);
        es.SP?.SetActive(false);
        es.MpDisconnect?.gameObject.SetActive(false);
        es.MpDisconnectImg?.gameObject.SetActive(false);
        bool classic = UseR.GameModeClassicMultiplayer;
        var bl = BattleLine.SP;
        // Damage is kept by player slot: yourId 1 reads slot 1, any other value slot 0, and the
        // opponent is the remaining slot.
        int me = BattleLine.yourId == 1 ? 1 : 0;
        float mine = bl != null ? bl.playerDamage[me] : 0f, other = bl != null ? bl.playerDamage[1 - me] : 0f;
        // Shows only the damage above startDamage, cut to a whole number.
        int mineShown = (int)(mine - BattleLine.startDamage), otherShown = (int)(other - BattleLine.startDamage);
        CountTextUp(es.MpDamageEnemy, BattleLine.EnemyName + " Damage: <color=yellow>", "</color>", otherShown, 0.8f);
        if (classic)
        {
            Replay.SP?.ClassicGameEndReplay();
            es.opponentMapsButton?.SetActive(true);
        }

        // A game against the AI ends here: it only keeps win streaks, so no Elo, coins, XP or
        // server notice follow.
        if (AI.On)
        {
            if (youWon)
            {
                AI.CurrentStreak++;
                // Streaks are kept apart for each pair of map complexity and skill level. "PraC"
                // holds the current streak, "PraM" the highest, which is written only when passed.
                string suffix = AI.MapComplexity + "-" + AI.AISkillLevel;
                Prefs.SetInt("PraC" + suffix, AI.CurrentStreak);
                if (AI.CurrentStreak > Prefs.GetInt("PraM" + suffix, 0)) Prefs.SetInt("PraM" + suffix, AI.CurrentStreak);
            }
            CountTextUp(es.MpDamageMine, youWon ? "Your Damage: <color=green>" : "Your Damage: <color=red>", "</color>", mineShown, 0.65f);
            foreach (var line in new[] { es.doubleBonus, es.MpGainCoin, es.MpGainXp, es.MpElo }) line?.gameObject.SetActive(false);
            return youWon;
        }

        CountTextUp(es.MpDamageMine, "Your Damage: <color=yellow>", "</color>", mineShown, 0.65f);
        if (enemyDC)
        {
            es.MpDisconnect?.gameObject.SetActive(true);
            es.MpDisconnectImg?.gameObject.SetActive(true);
            SetText(es.MpDisconnect, BattleLine.EnemyName + " left the game.");
        }
        bool ranked = MatchMaking.serverRanked;
        int level = UseR.SP?.xpLevel ?? 0;
        int coins, xp;
        bool bonusUsed = false, success = false;
        // Running out of lives passes winner -2, so it takes the losing branch whatever youWon
        // says.
        if (youWon && winner >= 0)
        {
            EndScreenElo(true);
            if (MatchMaking.bonusActive)
            {
                // Cleared at once, so one bonus cannot double a second match.
                MatchMaking.bonusActive = false;
                bonusUsed = true;
                if (PFLogin.SP != null) PFLogin.SP.PurchaseItem("DBonus", "$$", 0);
                else Backend.Current.PurchaseItem("DBonus", "$$", 0, _ => { });
            }
            if (ranked || classic) PFLogin.SP?.UpdatePlayerElo(false);
            if (classic) Prefs.SetString("WonLastClassic", "t");
            coins = level * 10 + 10;
            xp = 40;
            success = true;
        }
        else
        {
            // Must come before eloCurrent is overwritten below, because the line and the event
            // show the value from before the loss.
            EndScreenElo(false);
            if (ranked && !classic) PFLogin.eloCurrent = PFLogin.eloIngame;
            coins = level * 2 + 14;
            xp = 10;
        }

        if (ranked || classic)
        {
            // The bonus doubles first, then 20% is added and the fraction dropped. At level 10 a
            // win gives 110, with the bonus 220, and pays 264; a loss gives 34 and pays 40.
            if (bonusUsed) coins *= 2;
            else es.doubleBonus?.gameObject.SetActive(false);
            coins = (int)(coins * 1.2f);
            AddCurrency(coins, "$$");
            DuelReward.coinReward = coins;
            SetText(es.MpGainCoin, "<color=yellow>" + coins + "</color>" + "<size=16>(+20%)</size>");
            AddCurrency(xp, "XP");
            CountTextUp(es.MpGainXp, "<color=yellow>", "</color>", xp, 1.1f);
            DuelReward.xpReward = xp;
        }
        else
        {
            foreach (var line in new[] { es.doubleBonus, es.MpGainCoin, es.MpGainXp }) line?.gameObject.SetActive(false);
        }
        NetworkmServer.SP?.GameEnded();
        return success;
    }

    /// <summary>
    /// Goes through PFLogin when it exists, else straight to the backend, which takes the two
    /// arguments in the other order.
    /// </summary>
    static void AddCurrency(int amount, string currency)
    {
        if (PFLogin.SP != null) PFLogin.SP.AddCurrency(amount, currency);
        else Backend.Current.AddUserVirtualCurrency(currency, amount, ok => { if (!ok) Log.Error("update failed"); });
    }

    /// <summary>Shows the Elo line and writes the duel's result event.</summary>
    public void EndScreenElo(bool youWon)
    {
        var es = EnsureEndScreen();
        es.MpElo?.gameObject.SetActive(true);
        bool classic = UseR.GameModeClassicMultiplayer;
        // Classic rooms show their own board's score as the base, while the fallback calculations
        // below use eloCurrent in both modes.
        int baseValue = classic ? MatchMaking.Duel.leaderboardPFClassic.playerScore : PFLogin.eloCurrent;
        int change;
        if (youWon)
        {
            change = PFLogin.SP?.EloToGainCalc() ?? PFLogin.EloGain(36, PFLogin.eloCurrent, PFLogin.eloEnemy);
            SetText(es.MpElo, "Elo Gained: <color=yellow>" + baseValue + "</color> <color=#40ff40>+" + change + "</color>");
        }
        else
        {
            change = PFLogin.SP?.EloToLooseCalc() ?? PFLogin.EloLoss(36, PFLogin.eloCurrent, PFLogin.eloEnemy);
            // No sign is added here, unlike the gain above; the number is shown just as the
            // calculation returns it.
            SetText(es.MpElo, "Elo Lost: <color=yellow>" + baseValue + "</color> <color=red>" + change + "</color>");
        }
        var bl = BattleLine.SP;
        string enemyId = BattleLine.enemyPlayer != null && BattleLine.enemyPlayer.CustomProperties.TryGetValue("c", out var c) ? c?.ToString() ?? "" : "";
        // Dmg and Dmg2 are player slots 0 and 1, not own and enemy: with yourId 1, the player's
        // own damage is in Dmg2.
        Event((classic ? "_ClssicM_" : "_Duel_") + (youWon ? "Won" : "Lost"), new Dictionary<string, object>
        {
            ["Player"] = PFLogin.PlayerName,
            ["PlayeId"] = PFLogin.PlayerId,
            ["Enemy"] = BattleLine.EnemyName,
            ["EnemyId"] = enemyId,
            ["Dmg"] = (int)(bl?.playerDamage[0] ?? 0f),
            ["Dmg2"] = (int)(bl?.playerDamage[1] ?? 0f),
            ["Wave"] = Globals.SP?.wave ?? 0,
            ["eloP"] = baseValue,
            ["eloE"] = PFLogin.eloEnemy,
            ["Seed"] = UseR.Seed,
            ["SeedDifficulty"] = UseR.seeddifficulty,
            ["eloGain"] = change,
        });
    }

    // ------------------------------------------------------------------ scores and uploads

    /// <summary>Sends the running match's score: a board once per wave, the campaign every time.</summary>
    public void SaveReplaySendScore()
    {
        var g = Globals.SP;
        // Since lastScoreSent starts at 0, a match still at wave 0 sends nothing, in the campaign
        // too.
        if (g == null || lastScoreSent == g.wave) return;
        if (UseR.gameMode == UseR.GameModes.leaderBoard && UseR.ChallangeMod == UseR.ChallangeModes.none)
        {
            // Marked before the checks below, so a wave is used up even if they hold the score
            // back.
            lastScoreSent = g.wave;
            var board = PFLeaderboard.playedLeaderboard;
            // A board that allows one try takes no score until Enemy.firstDamage is set.
            if (PFLogin.SP != null && board != null && (!board.oneTry || Enemy.firstDamage))
                PFLeaderboard.UpdateLeaderboardScore(g.wave, g.damagePerWave);
        }
        else if (UseR.gameMode == UseR.GameModes.singlePlayer && !MapEditor.PlayingTestMap)
        {
            var c = Campaign.selectedConstellation;
            if (c.selectedMission == null) return;
            int gid = GlobalMissionId(c);
            int total = (int)g.damageTotal;
            // Best wave and best damage are kept separately and only ever rise, so they may come
            // from different runs.
            if (g.wave > Prefs.GetInt("CP_MissionWave" + gid, 0)) Prefs.SetInt("CP_MissionWave" + gid, g.wave);
            if (total > Prefs.GetInt("CP_MissionDamage" + gid, 0)) Prefs.SetInt("CP_MissionDamage" + gid, total);
            // A total is sent only if it tops the known best: against 5000, a total of 5000 stays
            // here and 5001 goes out. Missions outside the array have no best to beat and are
            // sent.
            bool beatenByTitle = gid >= 0 && gid < Campaign.bestDamages.Length && Campaign.bestDamages[gid] >= total;
            if (!beatenByTitle) SendCampaignScore(total, gid);
        }
    }

    // A phone may close a paused app without another word: the score goes out on the way.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveReplaySendScore();
    }

    protected override void OnApplicationQuit() => SaveReplaySendScore();

    /// <summary>Makes the campaign progress public: "Campaign" + the constellation = the mission id.</summary>
    public void CampaignScoreUpload(int campaignID, int missionID)
        => Backend.Current.UpdateUserData("Campaign" + campaignID, missionID.ToString(), true, ok => { if (!ok) Log.Error("update failed"); });

    /// <summary>Tells the owner of another player's challenge map how this try ended; never for one's own map.</summary>
    public void ChallangeModeScoreUpdate(bool win)
    {
        string owner = ChallangeMapGen.stateOfChallenged?.playFabId ?? "";
        if (owner == PFLogin.PlayerId) return;
        Backend.Current.ExecuteCloudScript("ChallangeMapPlayed", new Dictionary<string, object> { ["TargetPlayerId"] = owner, ["Won"] = win },
            ok => { if (!ok) Log.Error("update failed"); });
    }

    /// <summary>
    /// Does not wait for the reply; a failure is only logged and not tried again here.
    /// </summary>
    public static void SendCampaignScore(int score, int id)
        => Backend.Current.ExecuteCloudScript("CampaignScoreUpdate", new Dictionary<string, object> { ["Score"] = score, ["Id"] = id },
            ok => { if (!ok) Log.Error("update failed"); });

    /// <summary>Hands in the map set up for a challenge with this run's replay; a map too big to store sends nothing.</summary>
    public void SaveAndSendChallangeScore()
    {
        // A missing replay is sent as an empty string; only an empty map stops the upload.
        string replay = Replay.SP?.SaveRecord(0) ?? "";
        string map = MapLoadSave.SaveToString();
        if (map.Length == 0)
        {
            Log.Error("Too big map!");
            return;
        }
        int wave = Globals.SP?.wave ?? 0;
        Backend.Current.ExecuteCloudScript("UpdateMyChallangeMap", new Dictionary<string, object> { ["Map"] = map, ["Replay"] = replay, ["Wave"] = wave },
            ok =>
            {
                // The reply can arrive after this match is gone, so the menu opens only if this is
                // still the current Game. After a failure the player stays where they are.
                if (ok && SP == this) MenuMainmenu();
            });
    }

    static void Event(string name, Dictionary<string, object> body)
        => Backend.Current.WritePlayerEvent(name, body, ok => { if (!ok) Log.Error("event " + name + " failed"); });

    static void SetText(UIText? t, string s)
    {
        if (t != null) t.text = s;
    }

    // ------------------------------------------------------------------ counting and saturation

    /// <summary>Counts a line up from 0 to <paramref name="target"/> over <paramref name="dur"/> seconds of real time.</summary>
    public void CountTextUp(UIText? text, string txtFw, string txtBw, int target, float dur)
    {
        // A missing line is skipped, so callers need not check. The object is switched on because
        // an earlier result may have hidden it.
        if (text == null) return;
        text.gameObject.SetActive(true);
        StartCoroutine(CountUp(text, txtFw, txtBw, target, dur));
    }

    IEnumerator CountUp(UIText text, string fw, string bw, int target, float dur)
    {
        // While counting, the number is drawn at 80% of the font size, 24 for a 30-point line. The
        // last text drops the size tag, so the final value jumps to full size.
        int s = (int)(0.8f * text.fontSize);
        text.text = fw + "<size=" + s + ">0</size>" + bw;
        yield return new WaitForSecondsRealtime(0.05f);
        countingSoundPlaying = true;
        float t = 0f;
        float last = Time.unscaledTime;
        while (t < 1f)
        {
            yield return new WaitForSecondsRealtime(0.02f);
            // advance by the real time that passed, so the count takes dur whatever the frame rate
            float now = Time.unscaledTime;
            // With dur 0.65, a step of 0.02 s adds about 0.03. The lower bound keeps a dur of 0
            // from dividing by zero; the count then ends on its first step.
            t += (now - last) / Math.Max(dur, 0.0001f);
            last = now;
            if (t >= 1f) break;
            text.text = fw + "<size=" + s + ">" + EndScreen.N0((long)Mathx.Lerp(0, target, t)) + "</size>" + bw;
        }
        // Written from the whole number itself, so the result is exact even where the float steps
        // before it were rounded.
        text.text = fw + EndScreen.N0(target) + bw;
        countingSoundPlaying = false;
    }

    void SaturationTo(float target)
    {
        saturationTarget = target;
        // Two changes at once would both write saturation each frame, so the old one is stopped
        // first.
        if (saturationIE != null) StopCoroutine(saturationIE);
        saturationIE = StartCoroutine(SaturationChange(target));
    }

    IEnumerator SaturationChange(float target)
    {
        // Starts from the present value, so a change that cut another short goes on without a
        // jump.
        float s0 = saturation, t = 0f;
        while (t < 1f)
        {
            yield return null;
            // Half of the elapsed seconds gives the 2 s run: from 0 to -80, one second in, t is
            // 0.5 and the saturation -40. The cap stops a long frame from overshooting.
            t = Math.Min(1f, t + Time.unscaledDeltaTime * 0.5f);
            saturation = Mathx.Lerp(s0, target, t);
        }
        saturation = target;
        saturationIE = null;
    }
}
