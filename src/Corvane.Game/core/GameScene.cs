using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Builds the "Game" scene. The world state reads the camera controller, the path finder, the
/// terrain and the lives-and-cash HUD when it is created, so those come first.
/// </summary>
public static class GameScene
{
    public static void Register() => SceneManager.Register(UseR.gameSceneName, Build);

    public static void Build()
    {
        // Per-match statics of other parts are reset where the scene's objects are created.
        Game.sceneUnloading = false;

        // 1. Camera controller with the game camera.
        var camRig = new GameObject("Camera");
        var camObj = new GameObject("Main Camera", new Vector3(0f, 0f, -10f), camRig.transform);
        camRig.AddComponent<CameraMove>(c => c.cam = camObj);

        // 2. Path finder.
        new GameObject("Pathfind");

        // 3. Terrain, switched on when the map is finished.
        var terrain = new GameObject("Terrain");
        terrain.SetActive(false);

        // 4. Lives and cash.
        var hud = new GameObject("HUD");
        var cashAnimObj = new GameObject("CashAnim", Vector3.Zero, hud.transform);
        var livesAnimObj = new GameObject("LivesAnim", Vector3.Zero, hud.transform);
        var livesFg = new GameObject("LivesMultiplayerForGround", Vector3.Zero, hud.transform);
        livesFg.SetActive(false);
        var cashAnim = cashAnimObj.AddComponent<AnimatorActivator>();
        var livesAnim = livesAnimObj.AddComponent<AnimatorActivator>();
        hud.AddComponent<LivesAndCash>(l =>
        {
            l.cashAnim = cashAnim;
            l.livesAnim = livesAnim;
            l.livesMultiplayerForGround = livesFg;
        });

        // 5. The world state, which builds the map.
        var stuff = new GameObject("Stuff");
        for (int i = 0; i < 9; i++) new GameObject("Base" + i, Vector3.Zero, stuff.transform);
        var joint0 = new GameObject("JointArea0");
        var joint1 = new GameObject("JointArea1");
        var background = new GameObject("Background", new Vector3(0f, 0f, 0.5f));
        var world = new GameObject("Globals");
        var editorPl = world.AddComponent<MapEditorPlacement>();
        world.AddComponent<Globals>(g =>
        {
            g.stuffHolder = stuff.transform;
            g.terraingen = terrain;
            g.jointArea = new GameObject?[] { joint0, joint1 };
            g.background = background;
            g.editorPl = editorPl;
        });

        // 6. The wave cycle and the scene controller.
        new GameObject("Spawner").AddComponent<Spawner>();
        new GameObject("Game").AddComponent<Game>();

        // 7. The message banner.
        var bannerObj = new GameObject("Warning");
        var panel = new GameObject("Panel", Vector3.Zero, bannerObj.transform);
        var button = new GameObject("Button", Vector3.Zero, panel.transform);
        panel.SetActive(false);
        button.SetActive(false);
        bannerObj.AddComponent<Warning>(w => { w.panel = panel; w.panelButton = button; });
    }
}
