/*
 * Checks the generated ground and what stands on it: texture, trees, border, lights, grass, rock
 * shadows, labels and particles. Most tests build a small map with a fixed seed, add the terrain
 * and compare pixel hashes or object states; the later ones load a whole game. The random stream
 * is the common thread: the terrain must draw equally often at every graphics level and replay its
 * look from a stored state, or players of one map would drift apart. Switches such as the headless
 * and drawing flags are shared, so the tests that set them reset them in a finally block.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class TerrainTests
{
    /// <summary>
    /// Call this before Terrain(), which reads the map, the user's settings and the random stream
    /// while it is being added. The fixed seed makes pixel hashes comparable within a test.
    /// </summary>
    static EnemyTestMap Map(int size = 8)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, size: size);
        m.user.skinPackLoaded = new SOSkinPack { skinPack3D = true };
        m.g.seed = 4242;
        EngineRandom.InitState(4242);
        m.g.randomnessState = EngineRandom.State;
        return m;
    }

    /// <summary>
    /// The textures are ready when AddComponent returns, so the tests read them without stepping
    /// the host.
    /// </summary>
    static TerrainGen Terrain() => new GameObject("Terrain").AddComponent<TerrainGen>();

    /// <summary>
    /// Packs the four channels of a pixel into one number, xors it in and multiplies by the 64-bit
    /// FNV prime. Pixel order therefore matters, and the multiplication relies on ulong wrapping
    /// around.
    /// </summary>
    static ulong Hash(ReadOnlySpan<Color32> px)
    {
        ulong h = 1469598103934665603UL;
        foreach (var c in px) h = (h ^ (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24)) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// Adds up the channels of the middle 24 x 24 pixels (20 to 43) of a 64-pixel box, which keeps
    /// clear of the outline rings. The sum is not divided by the pixel count, so use it only in
    /// ratios between boxes of the same size.
    /// </summary>
    static float BoxMean(Color32[] px, int s, int i, int k)
    {
        double sum = 0;
        for (int y = k * 64 + 20; y < k * 64 + 44; y++)
            for (int x = i * 64 + 20; x < i * 64 + 44; x++) { var c = px[x + y * s]; sum += c.r + c.g + c.b; }
        return (float)sum;
    }

    [Fact]
    public void GroundFollowsTheNoiseFormulaWithACheckerboardOfFourByFourCells()
    {
        var m = Map();
        var t = Terrain();
        int s = t.texSize;
        // The box helper assumes 64-pixel boxes, so four by four of them cover the texture only at
        // this size.
        Assert.Equal(256, s);
        // plain pixels: value = n·73 + 77 + round(n·893)/23 times colour B; green dominates
        var plain = t.texturebackupC;
        // Steps of 37 and 41 do not divide the box size, so the 49 samples fall at varying places
        // inside the boxes.
        for (int j = 0; j < s; j += 37)
            for (int i = 0; i < s; i += 41)
            {
                float n = Noise.Perlin((s / 2 - i) / (float)(s / 8), (s / 2 - j) / (float)(s / 8));
                // For n = 0.5 this is 36.5 + 77 + 446 / 23, about 132.9. The product 446.5 rounds
                // to the even 446, and the division is a float one because only the rounded value
                // is cast to int.
                float value = n * 73f + 77f + (int)MathF.Round(n * 893f, MidpointRounding.ToEven) / 23f;
                var c = plain[i + j * s];
                Assert.InRange(c.g / value, 0.29f, 0.43f);
                Assert.True(c.g > c.r && c.g > c.b);
            }
        // neighbouring boxes of the checkerboard differ: brightened (1.1) against darkened (0.9)
        var px = t.texture!.GetPixels32();
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++)
            {
                // Dividing by the plain ground cancels the noise and leaves only the checkerboard
                // factor.
                float ratio = BoxMean(px, s, i, k) / BoxMean(plain, s, i, k);
                // 3i + k has the same parity as i + k, so neighbours alternate: box 0,0 is dark
                // and box 1,0 bright. The limits 1.05 and 0.95 lie halfway between no change and
                // the factors 1.1 and 0.9.
                if ((3 * i + k) % 2 == 1) Assert.True(ratio > 1.05f, $"box {i},{k} {ratio}");
                else Assert.True(ratio < 0.95f, $"box {i},{k} {ratio}");
            }
        // three outline rings 1.5, 1.3, 1.1 at the box edge: the edge pixel is brighter than one well inside
        Assert.True(px[0 + 30 * s].g > px[10 + 30 * s].g);
    }

    [Fact]
    public void TilesOffShowThePlainGroundAndOnAgainGiveBackTheSameLook()
    {
        var m = Map();
        var t = Terrain();
        var before = Hash(t.texture!.Pixels);
        m.user.Stiles = false;
        m.user.Slines = false;
        // The grid has to be drawn from the untouched backup each time. Tinting pixels that are
        // already tinted would compound the factors, and the last hash would differ from the
        // first.
        t.regrid();
        Assert.Equal(Hash(t.texturebackupC), Hash(t.texture.Pixels));
        m.user.Stiles = true;
        m.user.Slines = true;
        t.regrid();
        Assert.Equal(before, Hash(t.texture.Pixels));
    }

    [Fact]
    public void TerrainDrawsFromTheMapStreamAsManyAtEveryGraphicsLevelAndAStoredMapReplaysItsLook()
    {
        var m = Map();
        // Taken before the terrain is added, since adding it already draws from the stream.
        var mapStream = EngineRandom.State;
        var t = Terrain();
        // The terrain records where it started and the map stream moves on by its draws.
        Assert.Equal(mapStream, TerrainGen.state);
        var after = EngineRandom.State;
        Assert.NotEqual(mapStream, after);
        var look = Hash(t.texture!.Pixels);
        var border = t.borderObjects.ToList();
        Assert.NotEmpty(t.trees);
        // As many draws at every graphics level, so every player of the map draws the same rock price next.
        foreach (int level in new[] { 0, 5 })
        {
            // Only the level differs between the rounds; the stream is rewound to the same point
            // each time. A draw made at some levels only would leave the stream in another state
            // and fail the comparison.
            m.user.SGraphics = m.user.SGraphicsUnchanged = level;
            EngineRandom.State = mapStream;
            t.Init();
            Assert.Equal(after, EngineRandom.State);
        }

        // A stored map carries the state; whatever was drawn before, it gets the same ground and border, and
        // the map stream goes on from the same point.
        m.g.savedMap = true;
        // The two seeds put the stream somewhere unrelated on purpose. Init must start from
        // TerrainGen.state instead, which still holds the map's starting point because each run
        // above began there.
        foreach (int seed in new[] { 1, 99 })
        {
            EngineRandom.InitState(seed);
            _ = EngineRandom.Range(0, 1000);
            t.Init();
            Assert.Equal(after, EngineRandom.State);
            Assert.Equal(look, Hash(t.texture!.Pixels));
            Assert.Equal(border, t.borderObjects);
        }
        // A rock's tree and a graphics change draw nothing from the map stream.
        var s = EngineRandom.State;
        t.CreateTreeBetweenRock(new Vector3(1, 1, 0));
        m.user.SGraphicsUnchanged = 5;
        t.SetGraphics(false);
        Assert.Equal(s, EngineRandom.State);
    }

    [Fact]
    public void OtherSeedsLookDifferent()
    {
        var m = Map();
        var a = Hash(Terrain().texture!.Pixels);
        EngineRandom.InitState(777);
        // With savedMap set, Init would go back to the recorded state and the new seed would have
        // no effect.
        m.g.savedMap = false;
        TerrainGen.SP!.Init();
        Assert.NotEqual(a, Hash(TerrainGen.SP.texture!.Pixels));
    }

    /// <summary>
    /// One light is on at a time: the first up to level 3, the second at 4, the third at 5. Level
    /// 2, for example, has grass, a border and dynamic resolution but no black frame.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void GraphicsLevelsSwitchFrameLightsAndDecoration(int level, bool frame)
    {
        var m = Map();
        m.user.SGraphicsUnchanged = m.user.SGraphics = level;
        var t = Terrain();
        Assert.Equal(frame, t.blackBorderParent!.gameObject.activeSelf);
        Assert.Equal(level <= 3, t.lighting[0]!.enabled);
        Assert.Equal(level == 4, t.lighting[1]!.enabled);
        Assert.Equal(level == 5, t.lighting[2]!.enabled);
        Assert.Equal(level > 0, t.grassAndWind!.activeSelf);
        Assert.Equal(level != 0, t.border!.gameObject.activeSelf);
        Assert.Equal(level < 3, t.dynamicResolution);
    }

    /// <summary>
    /// The listed levels follow (6 - level) / 2 in whole numbers: 5 gives 0, 3 gives 1 and -1 gives
    /// 3. Without a level the finest index, 0, is used.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(5, 0)]
    [InlineData(4, 1)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    [InlineData(-1, 3)]
    public void LevelOfDetailByGraphicsLevel(int? level, int index) => Assert.Equal(index, LodSet.IndexFor(level));

    [Fact]
    public void A2DRocksShadowFollowsItsFreeNeighbours()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Globals");
        go.SetActive(false); // the grid only, not a match
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        g.mapTileType = new Tile[7, 7];
        for (int x = 0; x < 7; x++)
            for (int y = 0; y < 7; y++) g.mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0f);
        foreach (var (x, y) in new[] { (1, 1), (2, 1), (3, 1), (1, 2), (2, 2), (3, 2), (2, 3), (0, 4) })
            g.mapTileType[x, y] = new Tile(Tile.Type.rock, 0, null, 0f);
        // Returns the black child rather than the rock, because the shaper's result shows in that
        // child's position, scale and active flag.
        Transform Shadow(int x, int y)
        {
            var go = new GameObject("Rock");
            var black = new GameObject("Black", Vector3.Zero, go.transform).transform;
            go.AddComponent<RockShaper>(r => { r.x = x; r.y = y; r.black = black; });
            return black;
        }
        var closedIn = Shadow(2, 2);
        // Left and right are both free, so the width shrinks to 0.6 and stays centred. Only the
        // top is free vertically, so the shadow moves 0.05 down, away from it, at full height.
        var topRow = Shadow(2, 3);  // rocks below only
        var lone = Shadow(5, 5);
        // At x = 0 there is no left neighbour and the right one is free: the shadow moves 0.05
        // left at full width. Above and below are free, so the height shrinks to 0.6.
        var edge = Shadow(0, 4);    // the grid's edge is no free neighbour
        host.Step(1);

        Assert.True(closedIn.gameObject.activeSelf);
        Assert.Equal((Vector3.Zero, Vector3.One), (closedIn.localPosition, closedIn.localScale));
        // With no rock on its four sides there is nothing to join up with, and the shadow is
        // switched off.
        Assert.False(lone.gameObject.activeSelf);
        Assert.True(Mathx.Approx(new Vector3(0f, -0.05f, 0f), topRow.localPosition));
        Assert.True(Mathx.Approx(new Vector3(0.6f, 1f, 1f), topRow.localScale));
        Assert.True(Mathx.Approx(new Vector3(-0.05f, 0f, 0f), edge.localPosition));
        Assert.True(Mathx.Approx(new Vector3(1f, 0.6f, 1f), edge.localScale));
    }

    [Fact]
    public void ALevelOfDetailSetShowsTheChosenLevelFromItsFirstFrameAndFollowsEveryChange()
    {
        var host = new HeadlessHost();
        var user = new GameObject("UseR").AddComponent<UseR>();
        // Level 1 maps to index 2. The last entry of the mesh table stays null to test index 3,
        // which level 0 selects.
        user.SGraphicsUnchanged = 1;
        var meshes = new Mesh?[] { new() { name = "0" }, new() { name = "1" }, new() { name = "2" }, null };
        var go = new GameObject("Decor");
        var mr = go.AddComponent<MeshRenderer>();
        var lod = go.AddComponent<LodSet>(l => l.renderers = new[] { new LodSet.Lod { filterRend = mr, meshes = meshes } });
        host.Step(1);
        Assert.Same(meshes[2], mr.mesh);
        user.SGraphicsUnchanged = 5;
        // Setting the level does not swap the mesh by itself; the set reacts to this message, or
        // to a direct GraphicsChange call as below.
        Messenger.Broadcast("Graphics");
        Assert.Same(meshes[0], mr.mesh);
        user.SGraphicsUnchanged = 0; // a level without a mesh keeps the one shown
        lod.GraphicsChange();
        Assert.Same(meshes[0], mr.mesh);
    }

    [Fact]
    public void FinerGroundIsOurNoiseCappedAtTwoThousandPixelsAndBorderMeshesThinOutByLevel()
    {
        var m = Map(16);
        // Must be on before the terrain is added, because the finer texture is made during that
        // call.
        TerrainGen.advancedHeadless = true;
        try
        {
            m.g.mapSize = m.g.mapWorldSize = new Vector2Int(16, 4); // a wide map
            m.user.SGraphicsUnchanged = 5;
            var t = Terrain();
            var tex = t.advancedTexture!;
            Assert.Equal(2048, tex.width);
            // The longer side is held at 2048 and the other keeps the map's shape: 2048 x 4 / 16 =
            // 512.
            Assert.Equal(512, tex.height);
            var a = Hash(tex.Pixels);
            // Generating again must give identical pixels, so the finer ground may not depend on
            // how far a random stream has moved.
            t.TerrainTextureGenAdvanced();
            Assert.Equal(a, Hash(t.advancedTexture!.Pixels));

            var lod = t.border!.GetComponent<LodSet>()!;
            var meshes = lod.renderers[0].meshes;
            Assert.True(meshes[0]!.vertexCount > meshes[3]!.vertexCount * 2);
            Assert.Same(meshes[0], lod.renderers[0].filterRend!.mesh);
        }
        finally { TerrainGen.advancedHeadless = false; }
    }

    [Fact]
    public void BorderGrassFollowsTheLevelAndTheSameMapGivesTheSameWind()
    {
        var m = Map();
        m.user.SGraphicsUnchanged = 5;
        var t = Terrain();
        m.host.Step(2);
        var fx = t.grassAndWind!.GetComponent<MapVisualEffect>()!;
        // Level 5 gives 2000 blades per unit of length, times 20 units: 40000. Level 1 gives 800 x
        // 20 = 16000.
        Assert.Equal((5 * 300 + 500) * (8 + 8 + 4), fx.Count);
        var wind = (fx.windAngleX, fx.windSpeed, fx.WindPushIntensity, fx.CropSize);
        int blades5 = fx.blades;
        var s = EngineRandom.State;
        m.user.SGraphicsUnchanged = 1;
        Messenger.Broadcast("Graphics"); // the settings panel's change
        // The grass is rebuilt for the new level without touching the map stream; otherwise one
        // player's settings change would alter that player's later draws.
        Assert.Equal(s, EngineRandom.State);
        Assert.Equal((1 * 300 + 500) * (8 + 8 + 4), fx.Count);
        Assert.Equal(wind, (fx.windAngleX, fx.windSpeed, fx.WindPushIntensity, fx.CropSize));
        Assert.True(fx.blades < blades5);
        // The end of a wave moves the effect far off the map.
        fx.OnWaveended(3);
        Assert.Equal(new Vector3(999, 999, 0), fx.Position);
    }

    [Fact]
    public void FiveRocksGiveAThreeByThreeTableWithTheFifthInTheMiddle()
    {
        var m = Map();
        m.user.SGraphicsUnchanged = 4;
        m.g.rocksList = new() { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(6, 6) };
        var fx = new GameObject("RockGrass").AddComponent<RockVisualEffect>();
        m.host.Step(1);
        // Five entries do not fit a 2 x 2 table, so the side is 3 and four of the nine cells are
        // spare.
        Assert.Equal(3, fx.GridPossArrayXSize);
        Assert.Equal(9, fx.GridPoss.Length);
        var w = Coord.World(6, 6, 0f, true, false);
        // The fifth rock has index 4, which is column 1, row 1. World positions are scaled so that
        // 0 becomes 0.5 and a span of 256 units covers 0 to 1.
        Assert.Equal(new Vector2(w.X / 256f + 0.5f, w.Y / 256f + 0.5f), fx.GridPoss[1 + 1 * 3]);
        // Level 4 gives 4 x 6 + 8 = 32 blades per rock, so 160 for five rocks.
        Assert.Equal((4 * 6 + 8) * 5, fx.Count);
        m.g.rocksList.Clear();
        fx.SetupVFX(true);
        Assert.False(fx.enabled);
    }

    [Fact]
    public void LabelsStandAtTheirOffsetAndMirrorForTheJoiningDuelPlayer()
    {
        var m = Map();
        var canvas = new GameObject("CanvasTerrain").AddComponent<CanvasTerrain>();
        var a = canvas.CreateText(new Vector3(1, 2, 0), new Vector3(0.3f, 0.1f, -0.2f), "3", Color.white, 20, false, true);
        Assert.Equal(new Vector3(1.3f, 2.1f, -0.2f), a.transform.position);
        try
        {
            UseR.gameMode = UseR.GameModes.multiPlayer;
            UseR.GameModeClassicMultiplayer = false;
            // Player 1 in a non-classic duel sees the board turned by 180 degrees, which the
            // canvas rotation below imitates.
            BattleLine.yourId = 1;
            canvas.transform.rotation = Mathx.RotZ(180f);
            var b = canvas.CreateText(new Vector3(1, 2, 0), new Vector3(0.3f, 0.1f, -0.2f), "3", Color.white, 20, true, false);
            // Only the x offset changes sign: 1 - 0.3 = 0.7, while y stays at 2 + 0.1. The last
            // argument is the number of decimals compared.
            Assert.Equal(1f - 0.3f, b.transform.position.X, 4);
            Assert.Equal(2.1f, b.transform.position.Y, 4);
            // it reads upright on the turned view: the canvas turn is undone
            Assert.True(Mathx.Approx(Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(canvas.transform.rotation)), Vector3.Transform(Vector3.UnitX, b.transform.rotation)));
            // This label was created second and yet comes first among the canvas children, so it
            // is drawn behind the other one.
            Assert.Equal(0, b.transform.GetSiblingIndex());
        }
        finally
        {
            UseR.gameMode = UseR.GameModes.leaderBoard;
            BattleLine.yourId = 0;
        }
        m.user.SGraphics = 0;
        Assert.Equal(Color.clear, canvas.CreateText(Vector3.Zero, Vector3.Zero, "x", Color.white, 10, false, false).outlineColor);
    }

    [Fact]
    public void ARewardLabelLivesSevenPointTwoGameSeconds()
    {
        var m = Map();
        var canvas = new GameObject("CanvasTerrain").AddComponent<CanvasTerrain>();
        // RunFor counts real seconds. At four times the speed, 1.7 s are 6.8 game seconds and the
        // label still stands; 1.9 s are 7.6 and it is gone.
        Time.timeScale = 4f;
        var l = canvas.CreateRewardText(Vector3.Zero, Vector3.Zero, "+5", Color.yellow, 30, false);
        m.host.RunFor(1.7f);
        Assert.True(EngineObject.IsAlive(l));
        m.host.RunFor(0.2f);
        Assert.False(EngineObject.IsAlive(l));
        Time.timeScale = 1f;
    }

    [Fact]
    public void BackgroundTimeOriginFollowsTheUtcClock()
    {
        var (cf, sf) = BackgroundShader.TimeOrigin(new DateTime(2026, 12, 26, 10, 7, 30, DateTimeKind.Utc));
        Assert.Equal(7 * 60 + 30, cf);
        // % and * have equal precedence and run left to right, so day 26 counts as 5 days. The sum
        // is 450 + 36000 + 432000 + 10 = 468460.
        Assert.Equal(7 * 60 + 30 + 10 * 3600 + 26 % 7 * 86400 + 10, sf);
    }

    [Fact]
    public void TheGameSceneHasItsTerrainAndTheBackgroundScaleFollowsItsDraws()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(321, 30);
        var t = TerrainGen.SP!;
        Assert.NotNull(t.texture);
        Assert.NotNull(CanvasTerrain.SP);
        Assert.False(g.rockSellEnabled);
        // Drawn after the map, from where the terrain's draws left the stream.
        EngineRandom.State = TerrainGen.state;
        // Repeating the terrain's draws from its recorded start leaves the stream where it stood
        // during loading, so the next draw must equal the scale the match picked.
        t.Init();
        Assert.Equal(EngineRandom.Range(0.3f, 0.5f), g.backgroundScale);
    }

    [Fact]
    public void AStoredMapLooksAsTheGeneratedOneDidAndAStringWithoutStateCannotHangTheTerrain()
    {
        string map;
        ulong look;
        using (var env = new CoreTestEnv())
        {
            env.CreateUser();
            UseR.mainmenu = false;
            UseR.Seed = 555;
            UseR.seeddifficulty = 40;
            env.LoadGame();
            look = Hash(TerrainGen.SP!.texture!.Pixels);
            map = MapLoadSave.SaveToString();
        }
        Assert.NotEqual("", map);
        try
        {
            // Two unrelated seeds: if the look depended on the current seed instead of the map
            // string, at least one hash should differ.
            foreach (int before in new[] { 3, 70000 })
            {
                using var env = new CoreTestEnv();
                env.CreateUser();
                UseR.mainmenu = false;
                UseR.gameMode = UseR.GameModes.singlePlayer;
                UseR.Seed = before;
                TerrainGen.state = default; // as in a fresh run: only the map string brings it
                Globals.mapLoad = map;
                env.LoadGame();
                Assert.True(Globals.SP!.savedMap);
                Assert.Equal(look, Hash(TerrainGen.SP!.texture!.Pixels));
            }

            // a map string whose terrain state is all zeros still gets a ground, in bounded time
            var sf = MapLoadSave.Load(map);
            sf.mapState = new SaveFormat.RandomState();
            using (var env = new CoreTestEnv())
            {
                env.CreateUser();
                UseR.mainmenu = false;
                UseR.gameMode = UseR.GameModes.singlePlayer;
                // The edited save is packed into a string again, so it goes through the same
                // loading path as a real one.
                Globals.mapLoad = StringCompressor.CompressString(MapLoadSave.ToJson(sf));
                env.LoadGame();
                Assert.NotNull(TerrainGen.SP!.texture);
                // The recorded state must have been replaced by a usable one, not just skipped
                // over.
                Assert.NotEqual(default, TerrainGen.state);
            }
        }
        finally
        {
            Globals.mapLoad = "";
            UseR.gameMode = UseR.GameModes.leaderBoard;
        }
    }

    [Fact]
    public void RocksAreOneMeshOfStonesThatFollowsTheRockList()
    {
        using var env = new CoreTestEnv();
        env.CreateUser(u => u.SGraphicsUnchanged = 5);
        UseR.mainmenu = false;
        UseR.Seed = 321;
        UseR.seeddifficulty = 30;
        var g = env.LoadGame();
        UseR.SP!.SGraphicsUnchanged = 5;
        Assert.NotEmpty(g.rocksList);
        var look = EngineObject.FindObjectOfType<RockLook>()!;
        // Turned on before the step, because the merged mesh is checked right after that frame.
        RenderHost.drawing = true;
        try
        {
            env.Host.Step(1);
            // every rock's skin-pack model, merged
            int Expected() => g.rocksList.Sum(c => g.towers[c.x, c.y]!.GetComponent<SkinSwitch>()!.RockModel()!.GetComponent<MeshRenderer>()!.mesh!.triangles.Length);
            var mesh = look.GetComponent<MeshRenderer>()!.mesh!;
            // The expected number is the count of triangle indices, not of model vertices: the
            // merged mesh has one vertex per triangle corner and shares none.
            Assert.Equal(Expected(), mesh.vertexCount);
            var c = g.rocksList[0];
            // The single rocks must not render any more, or each would be drawn twice.
            Assert.All(g.towers[c.x, c.y]!.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.enabled));

            // a rock gone from the list is gone from the mesh the next frame
            g.rocksList.RemoveAt(0);
            // Only the list entry was removed and the tower stays in the grid, so the mesh has to
            // follow the list. Expected() counts afresh at each call.
            env.Host.Step(1);
            Assert.Equal(Expected(), look.GetComponent<MeshRenderer>()!.mesh!.vertexCount);
        }
        finally { RenderHost.drawing = false; }
    }
    [Fact]
    public void BorderParticlesDriftInABandAboveAndBelowTheMapOnlyWhenThePackBringsThem()
    {
        var m = Map();
        m.user.skinPackLoaded!.borderObjectsParticles = new Template?[] { EffectTemplates.BorderParticles };
        var t = Terrain();
        var c = TerrainGen.MapCentre(m.g);
        float w = m.g.mapWorldSize.x;
        Assert.Equal(4, t.borderParticles.Count);
        Assert.All(t.borderParticles, o =>
        {
            Assert.Same(t.border, o.transform.parent);
            Assert.Equal(-1f, o.transform.position.Z);
            // The box has the same size for all four bands; the side ones differ only by their
            // rotation.
            Assert.Equal(new Vector3(4f * w, 10f, 1f), o.GetComponent<ParticleSystem>()!.shapeBox);
        });
        // bands along the top and bottom, turned bands along the sides
        var expect = new[] { (c.X, c.Y + m.g.mapWorldSize.y / 2f + 3f, 0f), (c.X, c.Y - m.g.mapWorldSize.y / 2f - 3f, 0f), (c.X + w / 2f + 3f, c.Y, 90f), (c.X - w / 2f - 3f, c.Y, 90f) };
        // The angle is rounded because reading it back from a rotation may not give exactly 90,
        // and the tuples are compared exactly.
        Assert.Equal(expect, t.borderParticles.Select(o => (o.transform.position.X, o.transform.position.Y, MathF.Round(o.transform.eulerZ))));

        // a turned band spreads its motes along y; none leave the box
        var side = t.BorderObjectParticleCreate(new Vector2(30f, 0f), false)!;
        var ps = side.GetComponent<ParticleSystem>()!;
        RenderHost.drawing = true;
        try
        {
            ps.Emit(40);
            Assert.Equal(40, ps.particleCount);
            // Turned by 90 degrees, the depth of 10 lies along x, giving 30 - 5 to 30 + 5, and the
            // length of 4w along y, giving 2w each way.
            Assert.All(ps.Particles, p => { Assert.InRange(p.position.X, 25f, 35f); Assert.InRange(p.position.Y, -2f * w, 2f * w); });
            // An unturned band would reach only 5 units along y, so a mote beyond that proves the
            // rotation is applied to the particles.
            Assert.Contains(ps.Particles, p => MathF.Abs(p.position.Y) > 5f);
        }
        finally { RenderHost.drawing = false; }

        // a rebuilt terrain replaces its bands; a pack without particles gets none
        t.Init();
        // Still four after the rebuild: the old bands must be gone rather than added to.
        Assert.Equal(4, t.borderParticles.Count(o => o != null));
        m.user.skinPackLoaded!.borderObjectsParticles = Array.Empty<Template?>();
        t.Init();
        Assert.Empty(t.borderParticles);
        Assert.Null(t.BorderObjectParticleCreate(Vector2.Zero, true));
    }
}
