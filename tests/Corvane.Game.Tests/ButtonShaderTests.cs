/*
 * Checks three small components that pass their settings on to a renderer or an image:
 * ButtonShaderControl, UIAlphaHitTest and SortingLayer. Each test adds the component to an object
 * in a FrontendEnv and steps the host once, since the settings take effect when the component
 * starts and not when it is added. After that the tests read the material, threshold or sorting
 * values back from the target.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class ButtonShaderTests
{
    [Fact]
    public void AButtonGlowGetsItsOwnMaterialAndItsValuesOnlyWhileActive()
    {
        using var env = new FrontendEnv();
        var shared = new Material { name = "glow" };
        var starts = new HashSet<float>();
        // Eight buttons are made so that their start values can be compared. With 900 whole
        // numbers from 100 to 999 to draw from, eight equal ones are next to impossible.
        for (int i = 0; i < 8; i++)
        {
            var img = new GameObject("B").AddComponent<Image>(x => x.material = shared);
            var c = img.gameObject.AddComponent<ButtonShaderControl>(x =>
            {
                x._Speed = 2f; x._Color = Color.red; x._PatternStrength = 0.5f;
                x._TilingOfGlow = new Vector2(3f, 4f); x._OffsetOfGlow = new Vector2(1f, 2f);
            });
            env.Host.Step(1);
            Assert.NotSame(shared, img.material);
            Assert.Same(c.mat, img.material);
            float from = c.mat!.GetFloat("_StartFrom");
            Assert.True(from >= 100f && from < 1000f && from == MathF.Floor(from), $"start {from}");
            starts.Add(from);
            // (active, speed seen)
            foreach (var (active, speed) in new[] { (false, 0f), (true, 2f) })
            {
                c.active = active;
                env.Host.Step(1);
                Assert.Equal(speed, c.mat.GetFloat("_Speed"));
            }
            Assert.Equal(Color.red, c.mat.GetColor("_Color"));
            Assert.Equal(new Vector4(3f, 4f, 0f, 0f), c.mat.GetVector("_TilingOfGlow"));
            Assert.Equal(new Vector4(1f, 2f, 0f, 0f), c.mat.GetVector("_OffsetOfGlow"));
            Assert.Equal(0.5f, c.mat.GetFloat("_PatternStrength"));
        }
        Assert.True(starts.Count > 1);
        // The shared material must stay untouched, or one active button would make the others
        // glow.
        Assert.Equal(0f, shared.GetFloat("_Speed"));
    }
}

public class AlphaHitTestTests
{
    [Fact]
    public void AnImageLetsTouchesThroughBelowHalfAlphaOnceStarted()
    {
        using var env = new FrontendEnv();
        var img = new GameObject("I").AddComponent<Image>();
        img.gameObject.AddComponent<UIAlphaHitTest>();
        // The threshold is still 0 right after adding, which shows that the step below is what
        // sets it.
        Assert.Equal(0f, img.alphaHitTestMinimumThreshold);
        env.Host.Step(1);
        Assert.Equal(0.5f, img.alphaHitTestMinimumThreshold);
    }
}

public class SortingLayerTests
{
    [Fact]
    public void ARendererTakesItsLayerAndOrderAtStartAndOnChange()
    {
        using var env = new FrontendEnv();
        var sprite = new GameObject("S").AddComponent<SpriteRenderer>();
        var mesh = new GameObject("M").AddComponent<MeshRenderer>();
        var a = sprite.gameObject.AddComponent<SortingLayer>(x => { x.render = sprite; x.sortingLayerName = "UI"; x.sortingOrder = 3; });
        var b = mesh.gameObject.AddComponent<SortingLayer>(x => x.render = mesh);
        // This order is set after the component is added but before it starts, so the component's
        // own default of 0 has to replace the 9.
        mesh.sortingOrder = 9;
        env.Host.Step(1);
        // (renderer's layer, renderer's order, expected layer, expected order)
        foreach (var (layer, order, el, eo) in new[] { (sprite.sortingLayerName, sprite.sortingOrder, "UI", 3), (mesh.sortingLayerName, mesh.sortingOrder, "Default", 0) })
        {
            Assert.Equal(el, layer);
            Assert.Equal(eo, order);
        }
        // The call writes both to the renderer and to the component's fields, so the two stay in
        // agreement.
        a.UpdateSorting("Top", 7);
        Assert.Equal(("Top", 7), (sprite.sortingLayerName, sprite.sortingOrder));
        Assert.Equal(("Top", 7), (a.sortingLayerName, a.sortingOrder));
        _ = b;
    }
}
