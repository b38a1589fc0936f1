/*
 * Checks the wave panel against small hand-made lists of spawn types: its texts, picture size,
 * list of coming waves, slide-in and path button. The tests get a running map and panel from one
 * helper, change game state such as wave or waveon, and then step the host or call UpdateWaveInfo
 * so that the panel catches up. Button handlers are called directly as methods. UseR.gameMode and
 * WaveInfo.pathOverWrite are static and outlive a test, so tests that change them must end with
 * them back at their resting values.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class WaveInfoTests
{
    /// <summary>
    /// Each inner array of types is one spawn type given as attribute numbers. The skin pack is set
    /// before the panel is created, and the two steps let the panel fill itself in, so callers can
    /// read its texts at once.
    /// </summary>
    static (EnemyTestMap m, WaveInfo panel) Panel(int[][] types, bool skin3D = false, int spawnAmount = 10)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, spawnAmount, types);
        m.user.skinPackLoaded = new SOSkinPack { skinPack3D = skin3D };
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = WaveInfo.Create(canvas.transform);
        m.host.Step(2);
        return (m, panel);
    }

    // Spawn type of wave 1 is types[1 % count]; the panel shows its count, coloured names and descriptions.
    [Theory]
    [InlineData(new int[0], "", "", 10, 0.8f)]
    [InlineData(new[] { 4 }, "Fast", "60% faster movement speed.", 10, 0.8f)]
    [InlineData(new[] { 1 }, "Boss", "Fewer monsters but with more life.", 3, 0.96f)]
    [InlineData(new[] { 13 }, "Titan", "Only 1 monster spawned, but with huge life bonus.", 1, 0.96f)]
    [InlineData(new[] { 4, 18 }, "Fast\n<color=#FFFF80>Fly</color>", "60% faster movement speed.\nGoes through towers and rocks.", 10, 0.8f)]
    [InlineData(new[] { 1, 21 }, "Boss\n<color=#FF8080>Clamparmor</color>", "Fewer monsters but with more life.\nMonsters loose at maximum 10 hit points after each tower attack.", 3, 0.96f)]
    public void CurrentWaveShowsCountNamesAndDescriptions(int[] attrs, string title, string descTail, int count, float scale)
    {
        // With two spawn types, wave 1 picks index 1 % 2 = 1, so attrs is the type under test and
        // the empty entry only fills index 0.
        var (_, p) = Panel(new[] { Array.Empty<int>(), attrs });
        Assert.Equal("Wave 1", p.waveCount!.text);
        Assert.Equal("<size=12>x</size><b>" + count + "</b>", p.waveAmount!.text);
        Assert.Equal(title, p.waveEnemyInfo!.text);
        Assert.Equal("Spawned: <color=yellow>" + count + "\n</color></line-height><line-indent=15%>" + descTail, p.infoButton!.text);
        // Boss and Titan expect 0.96, which is 0.8 times 1.2, while Fast and Fly leave the 0.8
        // unchanged without a 3D pack.
        Assert.Equal(scale, p.waveEnemyImage!.transform.localScale.X, 4);
    }

    [Fact]
    public void ThreeDimensionalPacksGrowThePictureForEveryAttributeAndDuelsAddTheirNote()
    {
        var (_, p) = Panel(new[] { Array.Empty<int>(), new[] { 4, 18 } }, skin3D: true);
        // Two attributes give two factors of 1.5, so 0.8 becomes 1.8.
        Assert.Equal(0.8f * 1.5f * 1.5f, p.waveEnemyImage!.transform.localScale.X, 4);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        // The mode changes without a new wave, so the refresh is called by hand to rebuild the
        // text with the note at its end.
        p.UpdateWaveInfo();
        Assert.EndsWith(WaveInfo.MultiplayerNote, p.infoButton!.text);
        UseR.gameMode = UseR.GameModes.leaderBoard;
    }

    [Fact]
    public void ListShowsOneCycleAheadAndTheRepeatMarkFallsOnTheCyclesFirstWave()
    {
        var (m, p) = Panel(new[] { new[] { 4 }, new[] { 3 }, new[] { 13 } });
        m.g.wave = 4;
        m.host.Step(1);
        Assert.True(p.repeatMarkLine!.activeSelf); // 4 mod 3 = 1
        p.WavesButton();
        // Three spawn types leave two waves to list, because the current wave is not repeated in
        // its own cycle.
        Assert.Equal(2, p.wavetypeUImade.Count);
        var rows = p.wavetypeUImade.Select(r => r.GetComponent<WaveInfoItem>()!).ToList();
        Assert.Equal(new[] { "Wave 5", "Wave 6" }, rows.Select(r => r.waveNumber!.text));
        // Wave 5 takes index 5 % 3 = 2, the Titan, and wave 6 wraps to index 0, the Fast type.
        Assert.Equal(new[] { "Titan", "Fast" }, rows.Select(r => r.title!.text));
        // A new wave rebuilds the open list for it.
        m.g.wave = 5;
        m.host.Step(1);
        Assert.Equal(new[] { "Wave 6", "Wave 7" }, p.wavetypeUImade.Select(r => r.GetComponent<WaveInfoItem>()!.waveNumber!.text));
        // 5 % 3 is 2, not 1, so the mark goes off again.
        Assert.False(p.repeatMarkLine.activeSelf);
        p.WavesButton();
        Assert.Empty(p.wavetypeUImade);
    }

    [Fact]
    public void OneSpawnTypeTogglesTheNoticeAndNeverShowsTheRepeatMark()
    {
        var (m, p) = Panel(new[] { new[] { 4 } });
        // Any wave number modulo 1 is 0, so the remainder of 1 that sets the mark cannot occur,
        // not even in wave 1.
        foreach (int w in new[] { 1, 2, 3 })
        {
            m.g.wave = w;
            m.host.Step(1);
            Assert.False(p.repeatMarkLine!.activeSelf);
        }
        p.WavesButton();
        Assert.True(p.onlyOneWaveType!.activeSelf);
        Assert.Empty(p.wavetypeUImade);
        p.WavesButton();
        Assert.False(p.onlyOneWaveType.activeSelf);
    }

    [Fact]
    public void NewWaveSlidesInForThreeGameSecondsWithItsSound()
    {
        var (m, p) = Panel(new[] { new[] { 4 }, new[] { 3 } });
        // Showing wave 1 when the panel is built must not count as a new wave, so no sound has
        // played yet.
        Assert.Equal(0, p.nextWaveSoundPlays);
        m.g.wave = 2;
        m.host.Step(1);
        Assert.Equal(1, p.nextWaveSoundPlays);
        Assert.True(p.animWaveNumberSlideInwaveCount!.gameObject.activeSelf);
        Assert.Equal("Wave 2", p.animWaveNumberSlideInwaveCount.text);
        // 3.2 seconds is just past the three the label stays visible, which leaves a small margin
        // for step rounding.
        m.host.RunFor(3.2f);
        Assert.False(p.animWaveNumberSlideInwaveCount.gameObject.activeSelf);
    }

    [Fact]
    public void PathButtonShowsTheOtherKindsRouteBetweenWavesOnly()
    {
        // Wave 1 is a land wave on a map with an air wave (spawn type 0 flies).
        var (m, p) = Panel(new[] { new[] { 18 }, new[] { 4 } });
        m.g.isThereAirWave = true;
        // The panel already ran its first steps before the air flag was set, so init is cleared to
        // make the next update take the flag into account.
        p.init = false;
        p.UpdateWaveInfo();
        Assert.True(p.pathShow!.gameObject.activeSelf);
        Assert.Equal(WaveInfo.ShowAirLabel, p.pathShowText!.text);

        p.PathShow();
        Assert.Equal(WaveInfo.PathOverWrite.showAir, WaveInfo.pathOverWrite);
        // The label names the route that the next press will show, so it is the opposite of the
        // override now in force.
        Assert.Equal(WaveInfo.ShowLandLabel, p.pathShowText.text);
        // The line height tells which route was drawn: -0.4 for air, -0.05 for land.
        Assert.Equal(-0.4f, m.pf.PathLineHeight);
        p.PathShow();
        Assert.Equal(WaveInfo.PathOverWrite.showLand, WaveInfo.pathOverWrite);
        Assert.Equal(WaveInfo.ShowAirLabel, p.pathShowText.text);
        Assert.Equal(-0.05f, m.pf.PathLineHeight);

        // A wave start switches the button off and the override back; a press during a wave does nothing.
        p.PathShow();
        m.g.waveon = true;
        m.host.Step(1);
        Assert.Equal(WaveInfo.PathOverWrite.inactive, WaveInfo.pathOverWrite);
        Assert.False(p.pathShow.interactable);
        // Calling the handler directly bypasses the disabled button, so PathShow itself has to
        // refuse while a wave is on.
        p.PathShow();
        Assert.Equal(WaveInfo.PathOverWrite.inactive, WaveInfo.pathOverWrite);
    }

    [Fact]
    public void AnOverrideLeftOnAtAWaveStartDoesNotSendTheWaveOverTheOtherRoute()
    {
        var (m, _) = Panel(new[] { new[] { 4 } });
        WaveInfo.pathOverWrite = WaveInfo.PathOverWrite.showAir;
        m.g.waveon = true;
        // No host step runs between setting waveon and this call, so the panel has had no chance
        // to reset the override. PathGen must ignore it by itself and keep the land height of
        // -0.05 for this land wave.
        Assert.True(m.pf.PathGen());
        Assert.Equal(-0.05f, m.pf.PathLineHeight);
        WaveInfo.pathOverWrite = WaveInfo.PathOverWrite.inactive;
    }
}
