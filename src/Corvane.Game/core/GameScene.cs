using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Builds the "Game" scene. The world state reads the camera controller, the path finder, the
/// terrain and the lives-and-cash HUD when it is created, so those come first.
/// </summary>
public static class GameScene
{
    public static void Register() => SceneManager.Register(UseR.gameSceneName, Build);

    /// <summary>The match's HUD canvas: the first canvas of the scene (the loading overlay's lives across scenes and is not it).</summary>
    public static Canvas? HudCanvas(bool includeInactive = false)
    {
        foreach (var c in EngineObject.FindObjectsOfType<Canvas>(includeInactive))
            if (!c.gameObject.isPersistent) return c;
        return null;
    }

    public static void Build() => Build(false);

    /// <summary>Builds the scene; the editor's has the map and its tools, without waves, builder or HUD.</summary>
    public static void Build(bool editor)
    {
        // Per-match statics of other parts are reset where the scene's objects are created.
        Game.sceneUnloading = false;

        // Camera controller with the game camera.
        var camRig = new GameObject("Camera");
        var camObj = new GameObject("Main Camera", new Vector3(0f, 0f, -10f), camRig.transform) { tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camRig.AddComponent<CameraMove>(c => c.cam = camera);

        // Path finder.
        new GameObject("Pathfind").AddComponent<Pathfind>();

        // The map curves survive scene loads; until a boot scene brings them, the first game scene does.
        if (ProbabilityCurves.SP == null) new GameObject("ProbabilityCurves").AddComponent<ProbabilityCurves>();

        // Terrain, switched on when the map is finished.
        var terrain = new GameObject("Terrain");
        terrain.SetActive(false);
        terrain.AddComponent<TerrainGen>();
        new GameObject("CanvasTerrain").AddComponent<CanvasTerrain>();

        // Lives and cash.
        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var hud = new GameObject("HUD", Vector3.Zero, canvasObj.transform);
        var cashAnimObj = new GameObject("CashAnim", Vector3.Zero, hud.transform);
        var cashAnim = cashAnimObj.AddComponent<AnimatorActivator>();
        var cashText = new GameObject("CashText", Vector3.Zero, cashAnimObj.transform).AddComponent<UIText>();
        var livesAnimObj = new GameObject("LivesAnim", Vector3.Zero, hud.transform);
        var livesAnim = livesAnimObj.AddComponent<AnimatorActivator>();
        var livesBg = new GameObject("LivesBackGround", Vector3.Zero, livesAnimObj.transform).AddComponent<Image>();
        var livesText = new GameObject("LivesText", Vector3.Zero, livesAnimObj.transform).AddComponent<UIText>();
        var livesFg = new GameObject("LivesMultiplayerForGround", Vector3.Zero, livesAnimObj.transform).AddComponent<Image>();
        // In a duel this lies over the share it frames: a faint sheen, never a cover over the number.
        livesFg.color = new Color(1f, 1f, 1f, 0.12f);
        livesFg.raycastTarget = false;
        livesFg.gameObject.SetActive(false);
        // Cash and lives sit in the top-left corner, above the info badges.
        RectTransform.Of(hud).Stretch();
        RectTransform.Of(cashAnimObj).Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(150f, 54f));
        RectTransform.Of(livesAnimObj).Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(166f, -8f), new Vector2(90f, 54f));
        foreach (var el in new Component[] { cashText, livesBg, livesText, livesFg }) RectTransform.Of(el.gameObject).Stretch();
        cashText.fontSize = 32f;
        cashText.alignment = TextAnchor.MiddleLeft;
        cashText.color = new Color(1f, 0.84f, 0.2f);
        livesText.fontSize = 32f;
        livesText.alignment = TextAnchor.MiddleCenter;
        livesText.color = new Color(0.25f, 0.04f, 0.04f);
        hud.AddComponent<LivesAndCash>(l =>
        {
            l.cashAnim = cashAnim;
            l.cashText = cashText;
            l.livesAnim = livesAnim;
            l.livesText = livesText;
            l.livesBackGround = livesBg;
            l.livesMultiplayerForGround = livesFg;
        });

        // The tower templates, before the map places rocks and fills its tower slots.
        TowerTemplates.Register();

        // The world state, which builds the map.
        var stuff = new GameObject("Stuff");
        for (int i = 0; i < 9; i++) new GameObject("Base" + i, Vector3.Zero, stuff.transform);
        var joint0 = new GameObject("JointArea0");
        var joint1 = new GameObject("JointArea1");
        BattleAreaLooks.AddLook(joint0);
        BattleAreaLooks.AddLook(joint1);
        var background = new GameObject("Background", new Vector3(0f, 0f, 0.5f)).AddComponent<SpriteRenderer>();
        var world = new GameObject("Globals");
        var editorPl = world.AddComponent<MapEditorPlacement>();
        // Rocks are tower entities, so that they can be selected and sold.
        world.AddComponent<MapGen>(m => m.rockPrefab = Template.Find("Rock"));
        world.AddComponent<Globals>(g =>
        {
            g.mapEditor = editor;
            g.stuffHolder = stuff.transform;
            g.terraingen = terrain;
            g.jointArea = new GameObject?[] { joint0, joint1 };
            g.background = background;
            g.editorPl = editorPl;
        });

        if (editor)
        {
            hud.SetActive(false);
            new GameObject("Pool").AddComponent<Pool>();
            Warning.Create(canvasObj.transform);
            return;
        }

        // Relay games: the battle line and the network hub; practice adds the computer opponent.
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
        {
            new GameObject("BattleLine").AddComponent<BattleLine>();
            new GameObject("NetworkmServer").AddComponent<NetworkmServer>();
            if (AI.On)
            {
                // The computer's notice covers the frame of its wave-end plan.
                var notice = new GameObject("CalcWarning", Vector3.Zero, canvasObj.transform);
                RectTransform.Of(notice).Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-110f, -70f), new Vector2(220f, 30f));
                notice.AddComponent<UIText>(t =>
                {
                    t.text = "Calculating...";
                    t.fontSize = 22f;
                    t.alignment = TextAnchor.MiddleCenter;
                });
                notice.SetActive(false);
                new GameObject("AI").AddComponent<AI>(a => a.calcWarningCanvas = notice);
            }
        }

        // The effect pool, the wave cycle and the scene controller.
        new GameObject("Pool").AddComponent<Pool>();
        new GameObject("Spawner").AddComponent<Spawner>(s =>
        {
            s.STstun = CombatEffects.StunArea();
            s.STtowerhug = CombatEffects.HugArea();
        });
        new GameObject("Game").AddComponent<Game>();

        // The message banner, the confirm dialog, the life-lost flash, tutorials and the replay recorder.
        Warning.Create(canvasObj.transform);
        ConfirmationGameUI.Create();
        var flash = new GameObject("Flash", Vector3.Zero, canvasObj.transform);
        flash.AddComponent<Image>(i => { i.color = new Color(1f, 0.12f, 0.08f, 0f); i.raycastTarget = false; });
        RectTransform.Of(flash).Stretch();
        flash.SetActive(false);
        var flashGo = new GameObject("FlashScreen");
        var lifeLost = flashGo.AddComponent<AudioSource>(a => { a.clip = SoundBank.Shared.lifeLost; a.outputAudioMixerGroup = UseR.SP?.masterMixer.FindGroup("Game"); });
        flashGo.AddComponent<FlashScreen>(f => { f.flashObject = flash; f.clr = new Color(1f, 0.12f, 0.08f, 0f); f.sound = lifeLost; });
        new GameObject("VisualEffects").AddComponent<VisualEffects>();
        TutorialGame.Create(canvasObj.transform);
        Replay.Create(canvasObj.transform);
        WaveInfo.Create(canvasObj.transform);
        InGameScoreList.Create(canvasObj.transform);

        // The build controls.
        var towerHolder = new GameObject("Towers");
        new GameObject("TowerUI").AddComponent<TowerUI>(t =>
        {
            t.objectHolder = towerHolder.transform;
            t.highlight = Template.Find("TowerHighlight");
            t.highlightselect = Template.Find("TowerHighlightSelect");
            t.blockedPref = TowerTemplates.Popups();
            // A short low buzz for an action the money does not cover.
            t.errorSound = new GameObject("ErrorSound").AddComponent<AudioSource>(a =>
                a.clip = AudioClip.Synthesize("error", 0.15f, x => 0.35f * MathF.Sin(2f * MathF.PI * 170f * x) * (1f - x / 0.15f)));
        });
        new GameObject("UpgradeUI").AddComponent<UpgradeUI>();
        HudLayout.Create(canvasObj.transform);
        new GameObject("Temple").AddComponent<Temple>();
    }
}
