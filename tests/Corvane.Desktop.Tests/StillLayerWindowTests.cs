/*
 * Builds a small scene of still shapes and one cube that is set anew each frame, and compares the
 * window before and after the still ones go into the kept picture. It then changes one thing at a
 * time or a few together, runs a single frame and reads pixels to see that the change shows.
 * Before each such change it lets enough frames pass for the meshes to be kept again. Shot saves a
 * picture, and At finds the pixel for a world point using the camera as it stands at that moment.
 */
using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Xunit.Abstractions;
using EColor = Corvane.Engine.Color;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

/// <summary>Still meshes come from a kept picture: the window must show exactly what drawing them each frame shows.</summary>
public sealed class StillLayerWindowTests
{
    readonly ITestOutputHelper output;
    public StillLayerWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Set again every frame, so it never counts as still.</summary>
    sealed class Jiggle : Component
    {
        public Vector3 at;
        /// <summary>
        /// The position written is the same each time, so the cube stays put and does not disturb
        /// the comparison of the two pictures.
        /// </summary>
        protected override void Update() => transform.position = at;
    }

    [SkippableFact]
    public void Kept_still_meshes_look_as_drawn_and_follow_every_change_at_once()
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            // Negative z points towards the camera. The tower's centre at -0.75 is half its size
            // of 1.5, so it stands on z 0, with the ground just behind that and the picture just
            // in front.
            var cam = DemoScene.AddCamera(new Vector3(0, -6, -10), Vector3.Zero);
            DemoScene.AddShape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 0.01f), new Vector3(20, 12, 1), new EColor(0.2f, 0.5f, 0.2f));
            var tower = DemoScene.AddShape("Tower", PrimitiveType.Cube, new Vector3(0, 0, -0.75f), Vector3.One * 1.5f, new EColor(0.1f, 0.2f, 1f));
            // Without lighting, the pixels keep the material's colour and the narrow ranges of
            // IsBlue and IsRed can be used.
            tower.sharedMaterial.unlit = true;
            var rock = DemoScene.AddShape("Rock", PrimitiveType.Sphere, new Vector3(-3, 1, -0.5f), Vector3.One, new EColor(0.6f, 0.6f, 0.6f));
            // A flat picture on the ground, drawn on its own: a new texture content must show too.
            var decal = DemoScene.AddShape("Decal", PrimitiveType.Quad, new Vector3(3, 1, -0.02f), new Vector3(2, 2, 1), EColor.white);
            var picture = new Texture2D(2, 2);
            picture.Fill(new EColor(1f, 0.1f, 0.1f));
            picture.Apply();
            decal.sharedMaterial.mainTexture = picture;
            decal.sharedMaterial.unlit = true;
            // A moving red cube half behind the tower: the kept depth must hide its far part.
            var enemy = DemoScene.AddShape("Enemy", PrimitiveType.Cube, new Vector3(0.9f, 1.5f, -0.6f), Vector3.One * 1.2f, new EColor(1f, 0.1f, 0.1f));
            enemy.sharedMaterial.unlit = true;
            // The position is handed over at creation, as the default of zero would send the cube
            // to the origin.
            enemy.gameObject.AddComponent<Jiggle>(j => j.at = enemy.transform.position);

            string Shot(string name) { var p = Path.Combine(prefsDir, name + ".png"); host.Screenshot(p); return p; }
            // Read a picture before moving the camera again, or the point maps to the wrong pixel.
            // Screen y counts from the bottom and picture rows from the top of the 720 lines, so a
            // screen y of 500 is row 220.
            EColor255 At(string png, Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                var (_, c) = WindowEnv.Analyse(png, (int)s.X, 720 - (int)s.Y);
                return new EColor255(c.R, c.G, c.B);
            }

            // Three frames are too few for a mesh to count as still, so this first picture is
            // drawn in full and serves as the reference.
            for (int i = 0; i < 3; i++) host.RunFrame();
            Assert.Equal(0, host.StillLayerStats.meshes);
            var drawn = Shot("drawn");
            for (int i = 0; i < 60; i++) host.RunFrame();
            Assert.Equal(4, host.StillLayerStats.meshes); // ground, tower, rock and picture; not the moving cube
            var kept = Shot("kept");
            double diff = WindowEnv.MeanDifference(drawn, kept);
            output.WriteLine($"mean difference drawn/kept {diff:F3}, redraws {host.StillLayerStats.redraws}");
            Assert.True(diff < 0.05, $"the kept picture differs from the drawn one by {diff:F3}");
            // The tower's top lies at z -1.5, and the offset of -0.76 puts the point at -1.51,
            // just above it.
            Assert.True(At(kept, tower.transform.position + new Vector3(0, 0, -0.76f)).IsBlue, "tower hidden behind the moving cube");
            // This point is at x 1.4, inside the cube, which reaches 1.5, and clear of the tower,
            // which ends at 0.75.
            Assert.True(At(kept, enemy.transform.position + new Vector3(0.5f, 0, -0.61f)).IsRed, "moving cube missing where nothing hides it");
            Assert.True(At(kept, decal.transform.position).IsRed, "picture missing");

            // Nothing changes: the picture is not drawn again.
            int redraws = host.StillLayerStats.redraws;
            for (int i = 0; i < 20; i++) host.RunFrame();
            Assert.Equal(redraws, host.StillLayerStats.redraws);

            // A move, a new colour, a hidden mesh and a camera move each show in the next frame.
            var before = tower.transform.position;
            // Only one frame follows, so the kept picture must be given up at once; the old place
            // is checked as well as the new.
            tower.transform.position += new Vector3(-3f, -2f, 0f);
            host.RunFrame();
            var moved = Shot("moved");
            Assert.True(At(moved, tower.transform.position + new Vector3(0, 0, -0.76f)).IsBlue, "moved tower missing");
            Assert.False(At(moved, before + new Vector3(0, 0, -0.76f)).IsBlue, "tower still drawn where it was");

            // Lets the scene settle into the kept picture again, or the next change would be
            // tested on meshes still drawn each frame.
            for (int i = 0; i < 40; i++) host.RunFrame();
            rock.color = new EColor(0.1f, 0.2f, 1f);
            rock.sharedMaterial.unlit = true;
            tower.gameObject.SetActive(false);
            host.RunFrame();
            var changed = Shot("changed");
            Assert.True(At(changed, rock.transform.position + new Vector3(0, 0, -0.5f)).IsBlue, "rock kept its old colour");
            Assert.False(At(changed, tower.transform.position + new Vector3(0, 0, -0.76f)).IsBlue, "hidden tower still drawn");

            for (int i = 0; i < 40; i++) host.RunFrame();
            // The texture object stays the same and only its content changes, so comparing
            // references would not reveal it.
            picture.Fill(new EColor(0.1f, 0.2f, 1f));
            picture.Apply();
            host.RunFrame();
            Assert.True(At(Shot("texture"), decal.transform.position).IsBlue, "picture kept its old texture");

            for (int i = 0; i < 40; i++) host.RunFrame();
            // The rock is still blue from the earlier step, and At now projects it through the
            // moved camera, so a stale picture would show another colour there.
            cam.transform.position += new Vector3(2f, 0f, 0f);
            host.RunFrame();
            var turned = Shot("camera");
            Assert.True(At(turned, rock.transform.position + new Vector3(0, 0, -0.5f)).IsBlue, "rock not where the moved camera sees it");
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    readonly record struct EColor255(byte R, byte G, byte B)
    {
        /// <summary>
        /// The blue used here, (0.1, 0.2, 1), is about (26, 51, 255) in bytes and fits; white fails
        /// both tests because its other channels are too high.
        /// </summary>
        public bool IsBlue => B > 200 && R < 60 && G < 90;
        public bool IsRed => R > 200 && G < 60 && B < 60;
    }
}
