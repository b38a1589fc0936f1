/*
 * Tests the Spawner on three levels: its static formulas for income, cash spots, amount and
 * health; whole waves played on a small EnemyTestMap; and duels, where NetworkmServer starts the
 * waves. A wave test builds a map, starts a wave with RunWave or GameSpeedButton, steps the host
 * until enemies spawn or the wave ends, then reads the match state, events and LivesAndCash. Much
 * of that state is static, so the income tests put the game mode back, and the duel tests AI.On
 * and the relay, in a finally block.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class SpawnerFormulaTests
{
    /// <summary>
    /// The solo column fits w^0.7 * 10 + 3w + 1 cut to a whole number: wave 10 gives 50.1 + 31 =
    /// 81. The duel column matches it up to wave 21 and then follows a rising exponent. A solo
    /// value of -1 means that the row checks the duel only.
    /// </summary>
    [Theory]
    [InlineData(1, 14, 14)]
    [InlineData(2, 23, 23)]
    [InlineData(3, 31, 31)]
    [InlineData(10, 81, 81)]
    [InlineData(21, 148, 148)]
    [InlineData(22, 154, 163)]
    [InlineData(30, 199, 492)]
    [InlineData(47, -1, 145285)]
    [InlineData(48, -1, 172620)]
    public void IncomeGrowsFasterInDuelsFromWave22(int wave, int solo, int duel)
    {
        try
        {
            UseR.gameMode = UseR.GameModes.leaderBoard;
            if (solo >= 0) Assert.Equal(solo, Spawner.IncomeCalc(wave));
            UseR.gameMode = UseR.GameModes.multiPlayer;
            Assert.Equal(duel, Spawner.IncomeCalc(wave));
        }
        finally { UseR.gameMode = UseR.GameModes.leaderBoard; }
    }

    [Fact]
    public void TheDuelIncomeExponentStopsRisingAtWave48()
    {
        UseR.gameMode = UseR.GameModes.multiPlayer;
        try
        {
            // The exponent at its ceiling is 0.7 * 3.6 = 2.52. Wave 60 must use it; wave 47 must
            // not yet, as 2.52 would give about 163,700 there instead of the 145,285 in the table
            // above.
            int Expected(int w) => (int)(MathF.Pow(w, 0.7f * 3.6f) * 10f + 3f * w + 1f);
            Assert.Equal(Expected(60), Spawner.IncomeCalc(60));
            Assert.NotEqual(Expected(47), Spawner.IncomeCalc(47));
        }
        finally { UseR.gameMode = UseR.GameModes.leaderBoard; }
    }

    /// <summary>
    /// The rows fit bonus * count * (wave - 1), rounded half to even: 0.5 * 3 * 4 = 6 and 1.5 * 2 *
    /// 3 = 9. Wave 1 would give 0 that way, but the expected pay is 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1, 1)]
    [InlineData(0.5f, 3, 5, 6)]
    [InlineData(0.5f, 5, 2, 2)]   // 2.5 rounds to even
    [InlineData(0.5f, 7, 2, 4)]   // 3.5 rounds to even
    [InlineData(1.5f, 2, 4, 9)]
    public void CashSpotPay(float bonus, int count, int wave, int pay)
        => Assert.Equal(pay, Spawner.CashSpotCalc(bonus, count, wave));

    /// <summary>
    /// From a wave size of 12, attribute 1 leaves a quarter, 3, and attribute 13 leaves a single
    /// enemy and wins when both are present. The last row shows that 1 need not come first in the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 12)]
    [InlineData(new[] { 1 }, 3)]
    [InlineData(new[] { 13 }, 1)]
    [InlineData(new[] { 1, 13 }, 1)]
    [InlineData(new[] { 4, 1 }, 3)]
    public void WaveAmountFollowsBossAndTitan(int[] ids, int amount)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 12, new[] { ids });
        Assert.Equal(amount, Spawner.GetWaveAmount(0));
    }

    /// <summary>
    /// Rebuilds the expected health without the growth factor from the map's own fields. The
    /// spawnAmount term makes enemies weaker as their number rises: 1 enemy gives 0.9 + 0.1 = 1,
    /// while 10 give about 0.43 + 0.1 = 0.53. Teleport and spawn points raise the last factor.
    /// </summary>
    static float WithoutGrowth(EnemyTestMap m, int w)
    {
        var g = m.g;
        float B = WaveType.GetWaveLifeBase(g.mapWorldSize.x * g.mapWorldSize.y, w);
        return (0.06f * w + 0.9f) * (MathF.Pow(0.9f, MathF.Pow(g.spawnAmount, 0.9f)) + 0.1f) * B * (0.04f * g.teleportpointamount + 0.15f * g.spawnpoints!.Length + 0.5f);
    }

    /// <summary>
    /// The growth base is (wave - 12) / d + 1, with d = 8 up to difficulty 60, 11 up to 80 and 14
    /// above. The wave 13 rows stand at the edges of those ranges.
    /// </summary>
    [Theory]
    [InlineData(12, 10, 1f)]
    [InlineData(13, 10, 1.125f)]     // (1/8 + 1)
    [InlineData(13, 60, 1.125f)]
    [InlineData(13, 61, 1f / 11 + 1)]
    [InlineData(13, 80, 1f / 11 + 1)]
    [InlineData(13, 81, 1f / 14 + 1)]
    [InlineData(20, 99, 8f / 14 + 1)]
    public void WaveHealthGrowsFromWave13ByTheMatchDifficulty(int wave, int difficulty, float baseOfGrowth)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 10);
        m.g.teleportpointamount = 2;
        m.g.seedDifficulty = difficulty;
        UseR.seeddifficulty = -1; // the static may be -1 or stale; the match's own difficulty counts
        float growth = wave >= 13 ? MathF.Pow(baseOfGrowth, 3.5f) : 1f;
        Assert.Equal(WithoutGrowth(m, wave) * growth, Spawner.WaveHealthCalc(0f, wave), 2);
    }
}

/// <summary>
/// Plays waves on one three-leg route. The map's second argument is the number of enemies in a wave
/// before attributes change it. A match here starts with 10 lives, and an enemy that gets through
/// costs one.
/// </summary>
public class SpawnerWaveTests
{
    [Fact]
    public void AWaveEndsOnceRaisingItsEventsPayingIncomeAndSettingTheNextHealth()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 3);
        LivesAndCash.Cash = 5;
        Assert.True(m.RunWave());
        Assert.Equal(new[] { ("WaveendedCP", 1), ("WaveendedTP", 1), ("WaveendedTower", 1) }, m.events);
        Assert.Equal(2, m.g.wave);
        Assert.Equal(7, LivesAndCash.Lives);
        // The wave number goes up before the income is worked out, so wave 2 counts: 5 + 23 = 28.
        Assert.Equal(5 + Spawner.IncomeCalc(2), LivesAndCash.Cash);
        Assert.Equal(Spawner.WaveHealthCalc(0f, 2), m.g.wavehealth);
        Assert.False(m.g.waveon);
        Assert.Equal(1, m.game.gamespeed);
        Assert.Equal(1f, Time.timeScale);
        // The speed drops to 1 after the wave, but the 32 it ran at is remembered for the next
        // one.
        Assert.Equal(32, m.spawner.gameSpeedInPrevWave);
        m.host.Step(300);
        Assert.Equal(2, m.g.wave);
        Assert.Equal(3, m.events.Count);
    }

    [Fact]
    public void CashSpotsPayOneAfterAnotherInRealTimeAfterTheWave()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        // The wave counts up to 5 before the spots pay, so the first pays 0.5 * 4 = 2 and the
        // third 1 * 4 = 4.
        m.g.wave = 4;
        void Spot(int x, int y, int id, float bonus, bool mine)
        {
            var spot = new GameObject("Spot").AddComponent<SpotCash>(s => { s.bonus = bonus; s.isMine = mine; });
            m.g.mapTileType[x, y] = new Tile(Tile.Type.cashspot, id, spot.gameObject, bonus);
        }
        // on the route, in route order; the rebuild at the wave start switches them on
        Spot(3, 1, 0, 0.5f, true);
        Spot(5, 3, 1, 0.5f, false);   // the opponent's twin pays nothing here
        Spot(3, 5, 2, 1f, true);
        Assert.True(m.RunWave());
        Assert.Equal(3, SpotCash.actives.Count);
        int afterIncome = LivesAndCash.Cash;
        Assert.Equal(Spawner.IncomeCalc(5), afterIncome);
        Game.SetTimeScale(0); // real time: pays while paused too
        // Nothing is paid by 0.55 s, the first spot by 0.65 s and the next by 1.15 s. The waits
        // bracket each payment without fixing its exact frame.
        m.host.RunFor(0.55f);
        Assert.Equal(afterIncome, LivesAndCash.Cash);
        m.host.RunFor(0.1f);
        Assert.Equal(afterIncome + 2, LivesAndCash.Cash);
        m.host.RunFor(0.5f);
        Assert.Equal(afterIncome + 2 + 4, LivesAndCash.Cash);
    }

    [Fact]
    public void TheStartButtonComesBackAfterSevenTenthsOfARealSecondOnceTheFingerIsLifted()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        // The finger is down from before the wave until after its end, so text and button come
        // back apart: the text by time, the button only after the release below.
        Input.FeedMouseButton(0, true);
        Assert.True(m.RunWave());
        Assert.False(m.game.startButtonInteractable);
        Game.SetTimeScale(0); // real time: runs while paused
        m.host.RunFor(0.6f);
        Assert.NotEqual("Start", m.game.spawnStartText);
        m.host.RunFor(0.2f);
        Assert.Equal("Start", m.game.spawnStartText);
        Assert.False(m.game.startButtonInteractable);
        Input.FeedMouseButton(0, false);
        m.host.Step(2);
        Assert.True(m.game.startButtonInteractable);
    }

    [Fact]
    public void TheNextWaveStartsAtTheSpeedThePreviousOneEndedWith()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        // RunWave leaves the speed at 1, so reading 32 after one step shows that the new wave took
        // over the stored speed.
        Assert.True(m.RunWave());
        m.game.GameSpeedButton();
        m.host.Step(1);
        Assert.Equal(32, m.game.gamespeed);
        Assert.Equal(32f, Time.timeScale);
    }

    [Fact]
    public void AfterTheMatchEndedAnEmptiedWaveRaisesItsEventsButChangesNothing()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 2);
        m.game.GameSpeedButton();
        m.host.RunUntil(() => m.g.spawned.Count > 0, 1000);
        m.g.gameEnded = true;
        int cash = LivesAndCash.Cash;
        float health = m.g.wavehealth;
        Game.SetTimeScale(32);
        Assert.True(m.host.RunUntil(() => m.spawner.wavesEnded > 0, 20000));
        Assert.Equal(3, m.events.Count);
        Assert.Equal(1, m.g.wave);
        Assert.Equal(cash, LivesAndCash.Cash);
        Assert.Equal(health, m.g.wavehealth);
    }

    [Fact]
    public void KillsOfTheWaveInWhichTheMatchEndsCountOnceForTheAchievements()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 4);
        Prefs.DeleteKey("KillsAchievement");
        m.game.GameSpeedButton();
        Assert.True(m.host.RunUntil(() => m.g.spawned.Count == 4, 5000));
        var tower = new GameObject("T");
        // Three of four die, as the damage is far above their health. The fourth keeps the wave
        // open when the end screen stores the kills, so the later wave end must not add them
        // again.
        foreach (var e in m.g.spawned.Take(3).ToArray()) e.Damage(1e6f, tower, false);
        m.game.EndscreenOn(-2, false, null, false);
        Assert.Equal(3, Prefs.GetInt("KillsAchievement", 0));
        Game.SetTimeScale(32);
        Assert.True(m.host.RunUntil(() => m.spawner.wavesEnded > 0, 20000));
        Assert.Equal(3, Prefs.GetInt("KillsAchievement", 0));
        Assert.Equal((3, 3, 0), (Achievements.Steps(Spawner.AchievementKills), Achievements.Steps(Spawner.AchievementKillsMore), Achievements.Steps(Spawner.AchievementKillsHundreds)));
    }

    [Theory]
    [InlineData(150, 30_000f, 1, 53, Spawner.AchievementDamage25K)]
    [InlineData(20, 999f, 0, 23, null)]
    [InlineData(297, 2_000_000f, 3, 0, Spawner.AchievementDamage1M)]
    public void TheWaveEndRecordsTheKillAndDamageAchievementsLocally(int kills, float damage, int hundreds, int rest, string? damageAchievement)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        // Three kills are left over from before and join the new ones only for the hundreds: 150 +
        // 3 = 153 gives one hundred and 53 left, 297 + 3 = 300 gives three and 0 left. The plain
        // kill count takes the wave's 150 alone.
        Prefs.SetInt("KillsAchievement", 3);
        m.g.killsperwave = kills;
        m.g.damageTotal = damage;
        m.spawner.WaveEndEvenAtDeath();
        Assert.Equal(kills, Achievements.Steps(Spawner.AchievementKills));
        Assert.Equal(hundreds, Achievements.Steps(Spawner.AchievementKillsHundreds));
        Assert.Equal(rest, Prefs.GetInt("KillsAchievement", 0));
        // Only the highest tier reached is set: 30,000 damage puts the 25K achievement at 100 and
        // leaves 1K at 0.
        foreach (var id in new[] { Spawner.AchievementDamage1K, Spawner.AchievementDamage25K, Spawner.AchievementDamage200K, Spawner.AchievementDamage1M })
            Assert.Equal(id == damageAchievement ? 100f : 0f, Achievements.Progress(id));
    }

    // A tower object that never starts, so it stays off the grid and the route.
    static Towerinfo Tower(EnemyTestMap m, Vector2 at, int upgrades)
    {
        var go = new GameObject("Tower");
        go.SetActive(false);
        go.transform.position = new Vector3(at, 0f);
        var ti = go.AddComponent<Towerinfo>();
        ti.upgradeLevel = upgrades;
        ti.upgradeDamageLevel = ti.upgradeRangeLevel = -1;
        m.g.towersbuilt.Add(go);
        return ti;
    }

    [Fact]
    public void TowersAreCreditedWithTheirDamageAndKillsAndRollItOverAtTheNextWave()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        var ti = Tower(m, EnemyTestMap.W(new(3, 3)), 0);
        var e = m.SpawnOne(30f);
        // Credit stops at the life that is left: of 30 life the first hit takes 10 and the second,
        // though 50, only 20, so the tower is credited with 30 and one kill.
        e.Damage(10f, ti.gameObject, false);
        e.Damage(50f, ti.gameObject, false);
        Assert.Equal(30f, ti.damagePerWave);
        Assert.Equal(1, ti.kills);
        m.game.GameSpeedButton();
        // The start of the next wave moves damagePerWave into damageTotal and clears it, and the
        // match's damageTotalPast takes up the same 30.
        m.host.Step(1);
        Assert.Equal(30f, ti.damageTotal);
        Assert.Equal(0f, ti.damagePerWave);
        Assert.Equal(30f, m.g.damageTotalPast);
        Assert.Equal(1, m.g.kills);
    }

    [Fact]
    public void BoldEnemiesWatchTheMostUpgradedTowerAndTurnImmuneNearIt()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 2, new[] { new[] { 34 } });
        var start = m.pf.waypoints[0][0];
        // The towers rank by upgradeLevel, not by distance: 3 upgrades lose to 5, and between the
        // two with 5 the earlier entry wins. The winner stands 1 unit from the spawn, near enough
        // to make the enemy invulnerable.
        Tower(m, start + new Vector2(0, 20), 3);
        var near = Tower(m, start + new Vector2(0, 1), 5);
        Tower(m, start + new Vector2(0, 30), 5); // a tie goes to the first
        m.game.GameSpeedButton();
        Assert.True(m.StepUntil(() => m.g.spawned.Count > 0, 200));
        m.StepFixed(2);
        Assert.Same(near.gameObject, m.spawner.STbold);
        Assert.True(m.g.spawned[0].CompareTag(Enemy.TagInvulnerable));
    }

    /// <summary>
    /// Attributes 1 and 13 show as sizes 1.5 and 2 and bring no symbol, while 2, 8 and 9 bring a
    /// picture each. The first symbol is turned by 90 degrees and the second by 180. With a 3D pack
    /// neither size nor symbols appear.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 8 }, 1.5f, "STsymbolarmor@90 STsymbolregen@180")]
    [InlineData(false, new[] { 13, 9 }, 2f, "STsymbolrevive@90")]
    [InlineData(false, new[] { 4 }, 1f, "")]
    [InlineData(true, new[] { 1, 2, 8 }, 1f, "")]
    public void FlatSkinsShowBossAndTitanSizeAndTheAttributeSymbols(bool pack3D, int[] ids, float scale, string symbols)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 12, new[] { ids });
        m.user.skinPackLoaded = new SOSkinPack { skinPack3D = pack3D };
        // a symbol of two pictures, and a picture per attribute named after its field
        m.spawner.STsymbolobj = Template.Register("TestSymbol", () =>
        {
            var go = new GameObject("TestSymbol");
            new GameObject("A", Vector3.Zero, go.transform).AddComponent<SpriteRenderer>();
            new GameObject("B", Vector3.Zero, go.transform).AddComponent<SpriteRenderer>();
            return go;
        });
        m.spawner.STsymbolarmor = Pic("STsymbolarmor");
        m.spawner.STsymbolregen = Pic("STsymbolregen");
        m.spawner.STsymbolrevive = Pic("STsymbolrevive");
        m.game.GameSpeedButton();
        Assert.True(m.StepUntil(() => m.g.spawned.Count > 0, 400));
        var e = m.g.spawned[0];
        Assert.Equal(scale, e.transform.localScale.X, 4);
        var shown = e.GetComponentsInChildren<Transform>(true).Where(t => t.name.StartsWith("TestSymbol")).Select(t =>
        {
            var pics = t.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.sprite!.name).Distinct().Single();
            float turn = MathF.Round(t.eulerAngles.Z);
            Assert.Equal(e.transform.position.Z - 0.1f, t.position.Z, 4);
            return pics + "@" + ((turn + 360f) % 360f);
        });
        Assert.Equal(symbols, string.Join(" ", shown));
    }

    [Theory]
    [InlineData(18, 0.4f)]
    [InlineData(25, 0.48f)]
    [InlineData(4, 1f)]
    public void FlyingEnemiesWithAPictureTurnSeeThrough(int id, float alpha)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1, new[] { new[] { id } });
        m.g.spawntype = new Template?[] { Template.Register("FlatEnemy" + id, () =>
        {
            var go = new GameObject("FlatEnemy") { tag = Enemy.TagEnemy };
            go.AddComponent<SpriteRenderer>();
            Enemy.Equip(go);
            return go;
        }) };
        m.game.GameSpeedButton();
        Assert.True(m.StepUntil(() => m.g.spawned.Count > 0, 400));
        Assert.Equal(new Color(1f, 1f, 1f, alpha), m.g.spawned[0].GetComponent<SpriteRenderer>()!.color);
    }

    static Sprite Pic(string name) => new(new Texture2D(2, 2), (0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f)) { name = name };

    [Fact]
    public void BossAndGroupSpawnAtChainedIntervals()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 10, new[] { new[] { 1, 10 } });
        m.game.GameSpeedButton();
        var times = new List<float>();
        int seen = 0;
        m.StepUntil(() =>
        {
            if (m.g.spawned.Count > seen) { seen = m.g.spawned.Count; times.Add(Time.fixedTime); }
            return seen >= 3;
        }, 1000);
        // Attribute 1 cuts the 10 enemies to a quarter, 2.5, which is rounded up to 3.
        Assert.Equal(3, m.spawner.finalspawnamount);
        Assert.Equal(1.26f, times[1] - times[0], 1);
        Assert.Equal(1.26f, times[2] - times[1], 1);
    }

    [Fact]
    public void NoEnemySpawnsWhileTheFreezeWindowIsOpen()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 12, new[] { new[] { 7 } });
        m.game.GameSpeedButton();
        int seen = 0;
        var clocks = new List<float>();
        m.StepUntil(() =>
        {
            if (m.g.spawned.Count > seen) { seen = m.g.spawned.Count; clocks.Add(Time.fixedTime - m.spawner.spawnFixedTimeStart); }
            return seen >= 12 || m.g.spawning == false;
        }, 5000);
        // The cycle lasts 8 s and spawning stops for the part after 5 s: 4.9 is allowed, 6 is not,
        // and 8.5 is allowed again as 0.5. The extra 0.001 absorbs float error.
        Assert.All(clocks, c => Assert.False(c % 8f > 5.001f, $"spawned at {c}"));
        // Without this, a wave that spawned nothing would pass the check above.
        Assert.True(clocks.Count >= 8);
    }

    [Fact]
    public void WaveTypesRepeatByTheWaveNumber()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1, new[] { new int[0], new[] { 4 }, new[] { 3 } });
        // wavecurrenttype counts from 1: with three types, waves 1 to 4 give 1, 2, 3, 1.
        Assert.Equal(1, m.g.wavecurrenttype);
        Assert.True(m.RunWave());
        Assert.Equal(2, m.g.wavecurrenttype);
        Assert.True(m.RunWave());
        Assert.True(m.RunWave());
        Assert.Equal(4, m.g.wave);
        Assert.Equal(1, m.g.wavecurrenttype);
    }

    public static IEnumerable<object[]> AllAttributes() => Enumerable.Range(1, 35).Select(id => new object[] { id });

    [Theory]
    [MemberData(nameof(AllAttributes))]
    public void AWaveOfEachAttributeWalksTheWholeRouteAndCostsItsLives(int id)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 3, new[] { new[] { id } });
        Assert.True(m.RunWave(), "the wave did not end");
        // Attributes 1 and 13 bring the 3 enemies down to 1, so 9 lives remain instead of 7.
        int amount = id is 1 or 13 ? 1 : 3;
        Assert.Equal(10 - amount, LivesAndCash.Lives);
        Assert.Equal(id is 18 or 25, m.pf.StAir);
    }

    [Fact]
    public void TenWavesOfOneEnemyWithoutTowersEndTheMatchByLivesAtWaveTen()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        // One life is lost per wave, so the 10 lives run out in wave 10; the limit of 12 only
        // stops the loop if the match fails to end.
        for (int w = 0; w < 12 && !m.g.gameEnded; w++) m.RunWave();
        Assert.True(m.g.gameEnded);
        Assert.Equal(0, LivesAndCash.Lives);
        Assert.Equal(10, m.g.wave);
        Assert.Equal(10, m.spawner.wavesEnded); // the last wave still closes, without counting up
    }
}

/// <summary>
/// Duels take their wave starts from NetworkmServer over a relay. Relay.Current and AI.On are
/// static, so both are set before the map is built and reset at the end.
/// </summary>
public class SpawnerDuelTests
{
    [Fact]
    public void PracticeCountsDownSixtySecondsOfRealTimeThenStartsTheWaveOnTheRelay()
    {
        Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        AI.On = true;
        try
        {
            var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 2, mode: UseR.GameModes.multiPlayer);
            var hub = new GameObject("Network").AddComponent<NetworkmServer>();
            Game.SetTimeScale(4); // the countdown runs in real time, whatever the speed
            m.host.RunFor(30.5f);
            Assert.False(m.g.waveon);
            // countback runs down in tenths of a second from 600. After 30.5 s about 295 remain,
            // which shows as a fraction of 295 / 600 = 0.49 and as the text 30, rounded up from
            // 29.5.
            Assert.InRange(hub.countback, 290, 310);
            Assert.Equal(hub.countback / 600f, m.game.spawnStartCountDown, 3);
            Assert.Equal(MathF.Ceiling(hub.countback / 10f).ToString(), m.game.spawnStartText);
            m.host.RunFor(31f);
            Assert.True(m.g.waveon);
            Assert.Equal(250, hub.countback); // reset for the next wave
            Assert.True(m.host.RunUntil(() => m.g.spawned.Count > 0, 2000));
            Assert.True(m.g.spawned[0].st.STrevive);
            Game.SetTimeScale(32);
            Assert.True(m.host.RunUntil(() => m.spawner.wavesEnded > 0, 20000));
            Assert.Equal(10, LivesAndCash.Lives);     // a duel finish costs no life
            Assert.Equal(2, m.g.wave);
            Assert.Equal("Wait", m.game.spawnStartText);
        }
        finally
        {
            AI.On = false;
            Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        }
    }

    [Fact]
    public void AWaveStartThatOvertakesTheRunningWaveEndsItWithoutCountingPastTheMastersWave()
    {
        Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        AI.On = true;
        try
        {
            var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 3, mode: UseR.GameModes.multiPlayer);
            var hub = new GameObject("Network").AddComponent<NetworkmServer>();
            m.g.wave = 4;
            hub.StartSpawn(4);
            Game.SetTimeScale(8);
            Assert.True(m.host.RunUntil(() => m.g.spawned.Count == 3, 5000));
            int cash = LivesAndCash.Cash;
            hub.StartSpawn(5); // the master's next wave, while ours still runs
            Assert.True(m.host.RunUntil(() => m.spawner.wavesEnded > 0, 5000));
            // The overtaken wave closes with the number the hub sent, 5, not one further, and pays
            // the income of wave 5 once.
            Assert.Equal(5, m.g.wave);
            Assert.Equal(cash + Spawner.IncomeCalc(5), LivesAndCash.Cash);
            Assert.True(m.host.RunUntil(() => m.g.waveon && m.g.spawned.Count > 0, 5000));
            Assert.Equal(5, m.g.wave);
        }
        finally
        {
            AI.On = false;
            Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        }
    }
}
