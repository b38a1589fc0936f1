/*
 * Covers the campaign's stored progress and the menu page that shows it. The rule tests work on
 * the small content from Small, seed Prefs, and then either ask Campaign directly or play a match
 * to its end through EndMission and read the keys back. The menu tests boot a whole front end and
 * drive the panel as clicks would, including server progress, the best result of all players and
 * the narration. Prefs and the campaign's selection are shared state, so each case sets up the
 * keys it depends on before acting.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Campaign progress on the device: frontiers, open constellations, playable missions and what a won match moves.</summary>
public class CampaignProgressTests
{
    /// <summary>
    /// Three constellations with 3, 2 and 1 missions, so their global ids start at 0, 3 and 5. The
    /// unequal sizes expose any mix-up of a global id with an index inside a constellation.
    /// </summary>
    static Campaign.Constellation[] Small() => Campaign.FromContent(new Campaign.ContentFile
    {
        constellations =
        {
            new Campaign.ContentConstellation { missions = { new() { targetWave = 5 }, new() { targetWave = 6 }, new() { targetWave = 7 } } },
            new Campaign.ContentConstellation { missions = { new() { targetWave = 5 }, new() { targetWave = 6 } } },
            new Campaign.ContentConstellation { missions = { new() { targetWave = 5 } } },
        },
    });

    [Fact]
    public void FrontiersOpenConstellationsAndPlayableMissions()
    {
        using var env = new CoreTestEnv();
        var all = Small();
        Assert.Equal(new[] { 0, 3, 5 }, all.Select(c => c.missionStartID));
        // rows: stored frontiers (global ids, null = none), then what follows
        foreach (var (f0, f1, unlocked0, unlocked1, open1, open2, play) in new (int?, int?, int, int, bool, bool, (int c, int m, bool ok)[])[]
                 {
                     (null, null, 0, 0, false, false, new[] { (0, 0, true), (0, 1, false), (1, 0, true), (1, 1, false) }),
                     (2, null, 2, 0, false, false, new[] { (0, 2, true), (0, 3, false) }),
                     (3, 4, 3, 1, true, false, new[] { (1, 1, true), (2, 0, true) }),
                     (3, 5, 3, 2, true, true, new[] { (1, 1, true) }),
                     (99, -7, 3, 0, true, false, new[] { (0, 2, true) }), // values past the content are held inside it
                 })
        {
            // The rows share one environment, so keys left by the row before must go; a null then
            // really means that nothing is stored.
            Prefs.DeleteAll();
            if (f0 != null) Prefs.SetInt("CP_MissionUnlocked0", f0.Value);
            if (f1 != null) Prefs.SetInt("CP_MissionUnlocked1", f1.Value);
            Assert.Equal(unlocked0, Campaign.UnlockedMissions(all[0]));
            // Stored ids are global and the result is local: 4 less the start id 3 gives 1, and 5
            // gives 2. Values outside are held at the ends, so -7 gives 0, as 99 gives 3 in the
            // first constellation.
            Assert.Equal(unlocked1, Campaign.UnlockedMissions(all[1]));
            Assert.True(Campaign.IsOpen(all, all[0]));
            Assert.Equal(open1, Campaign.IsOpen(all, all[1]));
            // A later constellation opens once the one before it is finished: the second needs a
            // frontier of 3, the third a frontier of 5.
            Assert.Equal(open2, Campaign.IsOpen(all, all[2]));
            // Playable looks only at the frontier inside the mission's own constellation. That is
            // why (1, 0) is playable in the first row although its constellation is still closed.
            foreach (var (c, m, ok) in play) Assert.Equal(ok, Campaign.Playable(all[c], m));
        }
    }

    /// <summary>The end of a campaign match on mission <paramref name="index"/> of constellation <paramref name="c"/>, reaching <paramref name="wave"/>.</summary>
    static void EndMission(CoreTestEnv env, int c, int index, int wave)
    {
        env.CreateUser();
        // The small content replaces the shipped one before the scene loads, so the match is
        // judged by target waves of 5, 6 and 7.
        Campaign.constellations = Small();
        Campaign.selectedConstellation = Campaign.constellations[c];
        Campaign.selectedConstellation.selectedMissionId = index;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        UseR.mainmenu = false;
        var g = env.LoadGame();
        env.Host.Step(2);
        // Wave and damage are written straight into the running match just before it ends, so no
        // waves have to be played.
        g.wave = wave;
        g.damageTotal = 1234;
        Game.SP!.EndscreenOn(-2, false, null, false);
        env.Host.Step(2);
    }

    [Fact]
    public void AWonFrontierMissionMovesTheProgressAndAReplayedOneDoesNot()
    {
        // rows: constellation, mission, wave reached, frontier before → frontier after, "CP_Mission", "CP_LastConstPlayed"
        foreach (var (c, m, wave, before, after, next, last) in new (int, int, int, int, int, int?, int?)[]
                 {
                     (0, 0, 5, 0, 1, 1, null),     // won: the next mission opens and is chosen
                     (0, 0, 4, 0, 0, null, null),  // short of the target: nothing
                     (0, 2, 9, 2, 3, null, 1),     // the last mission: the next constellation is shown
                     (0, 0, 9, 2, 2, null, null),  // an old mission won again: nothing opens
                 })
        {
            using var env = new CoreTestEnv();
            // The old frontier is stored before the match loads, because whether the win counts as
            // new depends on it.
            Prefs.SetInt("CP_MissionUnlocked" + c, before);
            EndMission(env, c, m, wave);
            // Reaching the target is enough: wave 5 of 5 moves the frontier from 0 to 1, wave 4
            // does not. In the last row the frontier is already at 2, so winning mission 0 leaves
            // it there.
            Assert.Equal(after, Prefs.GetInt("CP_MissionUnlocked" + c, -1));
            // HasKey separates a key that was never written from a stored 0, which GetInt alone
            // could not tell apart.
            Assert.Equal(next, Prefs.HasKey("CP_Mission" + c) ? Prefs.GetInt("CP_Mission" + c) : null);
            Assert.Equal(last, Prefs.HasKey("CP_LastConstPlayed") ? Prefs.GetInt("CP_LastConstPlayed") : null);
            // The best wave and damage are stored in every row, even when the target is missed or
            // the mission is an old one.
            Assert.Equal(wave, Prefs.GetInt("CP_MissionWave" + m));
            Assert.Equal(1234, Prefs.GetInt("CP_MissionDamage" + m));
        }
    }

    [Fact]
    public void AStoredChoicePastTheContentShowsTheLastMission()
    {
        using var front = new FrontendEnv();
        // Stored before Boot, so that the panel meets the bad value when it first reads its
        // settings.
        Prefs.SetInt("CP_Mission0", 40);
        front.Boot();
        var panel = Campaign.SP!;
        panel.CampaignMenuOpened();
        var c = Campaign.selectedConstellation;
        Assert.Equal(c.missions.Length - 1, c.selectedMissionId);
        // The corrected index is also written back, so the stored 40 does not survive the first
        // opening of the page.
        Assert.Equal(c.missions.Length - 1, Prefs.GetInt("CP_Mission0"));
        // a first run shows only the first mission, which can be started
        Assert.True(panel.missionButtons[0].gameObject.activeSelf);
        Assert.False(panel.missionButtons[1].gameObject.activeSelf);
        panel.MapSelected(0);
        Assert.True(panel.missionStart!.interactable);
        Assert.StartsWith("<b>Wave Reached: 0 / ", panel.waveTarget!.text);
        // choosing a constellation shows its text and, for a later one, the lock notice
        panel.MapSelected(-2);
        // The argument -2 selected the constellation with index 1 and not a mission. A locked one
        // can be looked at, but its start button is hidden.
        Assert.Equal(Campaign.constellations[1].constellationText, panel.missionDesc!.text);
        Assert.True(panel.lockedText!.activeSelf);
        Assert.False(panel.missionStart.gameObject.activeSelf);
        // Looking at a constellation is enough to store it as the last one shown, even while it is
        // locked.
        Assert.Equal(1, Prefs.GetInt("CP_LastConstPlayed"));
    }

    [Fact]
    public void TheFirstMenuOffersTheFirstLessonAndItStartsTheGuidedMission()
    {
        using var front = new FrontendEnv();
        front.Boot();
        front.Host.Step(3);
        Assert.NotNull(Campaign.SP!.firstLessonOffer);
        Campaign.SP.firstLessonButton!.onClick.Invoke();
        // The scene change takes some steps, so the test waits until both the match and the
        // tutorial exist before reading their state.
        Assert.True(front.Host.RunUntil(() => Globals.SP != null && TutorialGame.SP != null, 200));
        Assert.Equal(UseR.GameModes.singlePlayer, UseR.gameMode);
        Assert.Equal(0, TutorialGame.CampaignTutId);
        Assert.Equal(0, Campaign.selectedConstellation.constellationID);
    }

    [Fact]
    public void ServerFrontiersAreTakenForTheKeysTheAnswerReaches()
    {
        using var front = new FrontendEnv();
        front.Boot();
        var panel = Campaign.SP!;
        // rows: the answer's records, then the frontiers stored afterwards (null = untouched)
        foreach (var (records, expect) in new (Dictionary<int, string>, int?[])[]
                 {
                     (new() { [0] = "3", [1] = "9" }, new int?[] { 3, 9, null, null, null }),
                     (new() { [4] = "20" }, new int?[] { null, null, null, null, null }), // one record: keys 0 to 2 only
                     (new() { [0] = "x" }, new int?[] { null, null, null, null, null }),  // not a number: skipped
                 })
        {
            // Cleared for each row, so that a key found afterwards can only come from this answer.
            for (int i = 0; i < 5; i++) Prefs.DeleteKey("CP_MissionUnlocked" + i);
            var data = new System.Text.Json.Nodes.JsonObject();
            // Copies the shape of the server's answer, where a record is an object with its value
            // as text, so the frontier has to be parsed from a string.
            foreach (var (k, v) in records) data["Campaign" + k] = new System.Text.Json.Nodes.JsonObject { ["value"] = v, ["permission"] = "public" };
            panel.TakeServerProgress(data);
            for (int i = 0; i < 5; i++)
                Assert.Equal(expect[i], Prefs.HasKey("CP_MissionUnlocked" + i) ? Prefs.GetInt("CP_MissionUnlocked" + i) : null);
        }
    }

    [Fact]
    public void TheAllPlayersBestShowsItsHoldersNameAndAvatar()
    {
        using var front = new FrontendEnv();
        front.Boot();
        // Login finishes some steps after booting, and PlayerId is used below as the holder's id,
        // so the test cannot go on before it is filled.
        Assert.True(front.Host.RunUntil(() => PFLogin.PlayerId.Length > 0 && Campaign.SP!.inited, 600), "no login");
        PFLogin.SP!.UpdateAvatar("ABCDEFGHI");
        front.Host.Step(5);
        var panel = Campaign.SP!;
        var g = Campaign.constellations[0].missionStartID;
        // Both arrays hold one entry, for the first mission, and belong together by index: the
        // damage and the id of the player who reached it.
        Campaign.bestDamages = new[] { 777 };
        Campaign.bestDamagesFabID = new[] { PFLogin.PlayerId };
        Campaign.selectedConstellation = Campaign.constellations[0];
        panel.MapSelected(0);
        Assert.True(front.Host.RunUntil(() => panel.bestServerDamage!.text.Contains(" by "), 120), panel.bestServerDamage!.text);
        Assert.Equal("<b>Best: 777 by " + PFLogin.PlayerName + "</b>", panel.bestServerDamage.text);
        Assert.True(panel.bestServerDamageAvatar!.gameObject.activeSelf);
        // The avatar text of nine characters gives a picture 3 pixels wide, while the three
        // characters tried at the end give no sprite at all.
        Assert.Equal(3, panel.bestServerDamageAvatar.sprite!.texture!.width);
        // an own best above the title's is sent and shown as under way
        Prefs.SetInt("CP_MissionDamage" + g, 900);
        // The player's own 900 beats the shown 777, so choosing the mission again starts an
        // update. The key is built from the global id g, which is 0 for the first mission.
        panel.MapSelected(0);
        Assert.Equal("<b>Updating...</b>", panel.bestServerDamage.text);
        Assert.Null(Campaign.AvatarSprite("ABC"));
    }

    /// <summary>
    /// Builds a mono wave file in memory. The samples are written as 16-bit values whatever bits
    /// and format say, so those two arguments change just the header and let a test present a file
    /// the reader must refuse.
    /// </summary>
    static byte[] Wav(short[] samples, int rate = 8000, short bits = 16, short format = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The size field counts what follows it: 36 bytes of remaining header plus 2 for each
        // sample. Four samples give 44, and a file of 52 bytes.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write(format);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write(bits);
        w.Write("data"u8.ToArray());
        w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void NarrationIsReadFromWaveFilesAndPlayedFromTheCampaignPage()
    {
        var clip = Campaign.ReadWav(new MemoryStream(Wav(new short[] { 0, 16384, -32768, 32767 })), "t")!;
        Assert.Equal(4, clip.sampleCount);
        Assert.Equal(8000, clip.frequency);
        // Samples are divided by 32768, so -32768 becomes exactly -1 while the highest value,
        // 32767, stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, clip.Samples.ToArray());
        Assert.Null(Campaign.ReadWav(new MemoryStream(Wav(new short[] { 1 }, bits: 8)), "t"));
        Assert.Null(Campaign.ReadWav(new MemoryStream(Wav(new short[] { 1 }, format: 3)), "t"));
        Assert.Null(Campaign.ReadWav(new MemoryStream(new byte[] { 1, 2, 3 }), "t"));
        var cut = Wav(new short[] { 1, 2, 3, 4 });
        // Dropping 3 of the 52 bytes leaves 5 bytes of data where the header promises 8; a
        // truncated file is refused and not shortened.
        Assert.Null(Campaign.ReadWav(new MemoryStream(cut[..^3]), "t"));

        using var front = new FrontendEnv();
        front.Boot();
        var panel = Campaign.SP!;
        Campaign.selectedConstellation = Campaign.constellations[0];
        panel.MapSelected(0);
        var spoken = panel.missionReader!.clip;
        Assert.NotNull(spoken);
        // A length check as well as the null check, so that an empty or nearly empty recording
        // fails too.
        Assert.True(spoken!.length > 1f, "the first lesson's narration is too short");
        Assert.False(panel.missionReader.isPlaying);
        // Despite its name this call works both ways: it starts the narration when none is playing
        // and stops it otherwise. It leaves the stored setting alone, which still reads 0
        // afterwards.
        panel.StopAudio();
        Assert.True(panel.missionReader.isPlaying);
        Assert.Equal(0, Prefs.GetInt(Campaign.KeyMenuAudio));
        Assert.Equal("Stop narration", panel.narrationLabel!.text);
        // This switches the lasting setting, which decides whether later choices are read out by
        // themselves.
        panel.AudioPlayToggle();
        Assert.True(panel.audioPlayToggle);
        Assert.Equal(1, Prefs.GetInt(Campaign.KeyMenuAudio));
        // A second call does not interrupt the running narration, and the setting still reads 1
        // after the stop that follows.
        panel.AudioPlayToggle();
        Assert.True(panel.missionReader.isPlaying);
        panel.StopAudio();
        Assert.False(panel.missionReader.isPlaying);
        Assert.Equal(1, Prefs.GetInt(Campaign.KeyMenuAudio));
        // with narration on, a choice starts its narration by itself a second later
        panel.StopAudio();
        // The choice cuts off the narration started just before; the new one has not begun yet.
        panel.MapSelected(1);
        Assert.False(panel.missionReader.isPlaying);
        // Runs 1.2 seconds so as to pass the one-second delay with some margin.
        front.Host.RunFor(1.2f);
        Assert.True(panel.missionReader.isPlaying);
        Assert.NotNull(Campaign.Narration("c1"));
        // Leaving the campaign page must silence the narration, or it would go on talking over
        // another page.
        Menu.SP!.BottomButtons(Menu.PageTowers);
        Assert.False(panel.missionReader.isPlaying);
    }
}
