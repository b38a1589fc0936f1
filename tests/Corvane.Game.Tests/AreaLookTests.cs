/*
 * Plays real matches in a headless world until one map holds both a filled no-build area (type 2)
 * and a filled area of another type, then checks what the two look like. Meshes and colours are
 * read from the areas themselves, labels are searched for in the whole world. The steps build on
 * one another: the flash must settle first, and destroying the bonus area comes last.
 */
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Game.Tests;

/// <summary>The bonus and no-build areas on the map: their quads, their two labels, the flash and the clean-up.</summary>
public class AreaLookTests
{
    [Fact]
    public void Areas_show_their_cells_and_labels_flash_back_to_their_colour_and_take_their_labels_along()
    {
        using var env = new CoreTestEnv();
        AreaGen? bonus = null, noBuild = null;
        // Both areas must come from the same match, because the next StartMatch replaces the map;
        // a seed that yields just one kind is therefore dropped and both variables go back to
        // null.
        for (int seed = 1; seed < 60 && (bonus == null || noBuild == null); seed++)
        {
            env.StartMatch(seed, 70);
            env.Host.Step(2);
            foreach (var a in EngineObject.FindObjectsOfType<AreaGen>(true))
            {
                if (a.cubepos.Count == 0) continue;
                if (a.type != 2) bonus ??= a; else noBuild ??= a;
            }
            if (bonus == null || noBuild == null) { bonus = noBuild = null; }
        }
        Assert.True(bonus != null && noBuild != null, $"no map with both kinds of area ({EngineObject.FindObjectsOfType<AreaGen>(true).Count} areas, {Globals.SP!.damageareabonus.Count} damage)");

        // One quad per listed cell (a stored area lists its centre twice), in the area's colour.
        foreach (var a in new[] { bonus!, noBuild! })
        {
            Assert.NotNull(a.mesh);
            Assert.Equal(4 * a.cubepos.Count, a.mesh!.sharedMesh.vertexCount);
            Assert.Equal(a.matColor, a.mesh.sharedMaterial.color);
        }
        Assert.NotNull(noBuild!.mesh!.sharedMaterial.mainTexture);

        var labels = EngineObject.FindObjectsOfType<TextLabel>();
        string value = bonus!.type == 0 ? "+" + 10 * bonus.bonus + "%" : "+" + bonus.bonus;
        string kind = bonus.type == 0 ? "Damage" : "Range";
        Assert.Contains(labels, l => l.text == value);
        Assert.Contains(labels, l => l.text == kind);

        noBuild.Flash();
        env.Host.Step(3);
        Assert.NotEqual(noBuild.matColor, noBuild.mesh.sharedMaterial.color);
        Assert.True(env.Host.RunUntil(() => noBuild.mesh.sharedMaterial.color == noBuild.matColor, 2000), "the flash did not settle");

        // The count is taken after the flash and before Destroy, and one step lets the removal
        // take effect; the drop of two is the value label and the kind label.
        int before = EngineObject.FindObjectsOfType<TextLabel>().Count;
        EngineObject.Destroy(bonus.gameObject);
        env.Host.Step(1);
        Assert.Equal(before - 2, EngineObject.FindObjectsOfType<TextLabel>().Count);
    }
}
