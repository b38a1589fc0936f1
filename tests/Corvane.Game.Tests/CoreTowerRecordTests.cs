/*
 * Checks the table of tower types and the rules of a single record: its default text, the level
 * used while buying and the damage per generator version. The records need no running world, so no
 * CoreTestEnv is opened.
 */
namespace Corvane.Game.Tests;

public class CoreTowerRecordTests
{
    [Fact]
    public void TableCoversTheBlockerTheTenKindsAndTheOneCellBlocker()
    {
        var types = SOTowerType.LoadTable();
        Assert.Equal(41, types.Length);
        Assert.Equal("Blocker", types[0].Name);
        Assert.Equal("Dionysus", types[3].Name);
        Assert.Equal("Artemis", types[6].Name);
        Assert.Equal("Hera", types[7].Name);
        Assert.Equal("Small Blocker", types[40].Name);
        for (int id = 1; id <= 10; id++) Assert.True(types[id].damage > 0f, "type " + id);
        // Ids without data of their own still get a record with default text, so a lookup inside
        // the table finds an object.
        Assert.Equal("Missing Title", types[20].Name);
        Assert.Equal("Rock", SOTowerType.LoadRock().Name);
        // Each load is a fresh set: a user's levels live in it.
        types[1].towerLevel = 5;
        Assert.Equal(1, SOTowerType.LoadTable()[1].towerLevel);
    }

    [Fact]
    public void DefaultsAndTheTwoOperations()
    {
        var t = new SOTowerType();
        Assert.Equal("<align=center><color=yellow><size=+6>Missing Title</size></color></align>\nMissing Info", t.GetFormatedDescription());
        // With no temporary level set the method returns towerLevel, 3; once one is set, that
        // value, 4, wins.
        t.towerLevel = 3;
        Assert.Equal(3, t.TowerLevelBuyTemp());
        t.towerLevelBuyingTemp = 4;
        Assert.Equal(4, t.TowerLevelBuyTemp());
    }

    [Theory]
    [InlineData(-1f, false, 10f)]
    [InlineData(-1f, true, 10f)]
    [InlineData(7f, false, 10f)]
    [InlineData(7f, true, 7f)]
    public void PreviousVersionDamageOnlyOnThePreviousGenerator(float previous, bool previousGen, float damage)
    {
        // A previous damage of -1 means there is none, so both generators use 10. With 7 stored,
        // the previous generator alone uses it.
        var t = new SOTowerType { damage = 10f, damagePreviousVersion = previous };
        Assert.Equal(damage, t.DamageFor(previousGen));
    }
}
