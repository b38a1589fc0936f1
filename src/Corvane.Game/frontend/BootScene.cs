using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The first scene of the run: the objects that live for the whole run (the user object, the map curves,
/// the shortcuts, the aspect keeper) and the loading overlay, which then loads "Menu" behind its bar.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>Registers the game's three scenes and loads the boot scene.</summary>
    public static void Start()
    {
        Register();
        SceneManager.LoadScene(Name);
    }

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        MenuScene.Register();
        GameScene.Register();
        EditorScene.Register();
    }

    public static void Build()
    {
        if (UseR.SP == null || !EngineObject.IsAlive(UseR.SP)) new GameObject("UseR").AddComponent<UseR>();
        MusicPlayer.Create();
        if (ProbabilityCurves.SP == null) new GameObject("ProbabilityCurves").AddComponent<ProbabilityCurves>();
        if (ShortCuts.SP == null)
        {
            // The shortcut rows click through the interface group.
            var cuts = new GameObject("ShortCuts");
            cuts.AddComponent<AudioSource>(a => { a.clip = SoundBank.Shared.click; a.outputAudioMixerGroup = UseR.SP?.masterMixer.FindGroup("Interface"); });
            cuts.AddComponent<ShortCuts>();
        }
        if (PCAspectRatioEnforcer.SP == null) new GameObject("PCAspectRatioEnforcer").AddComponent<PCAspectRatioEnforcer>();
        if (PFLogin.SP == null) new GameObject("PFLogin").AddComponent<PFLogin>();
        // With a relay set, the app stays connected to it, so the menu can tell how many play.
        if (Corvane.Platform.Relay.ConfiguredAddress is var (relayHost, relayPort)) MultiplayerPopulation.Create(relayHost, relayPort);
        new GameObject("Screenshots").AddComponent<CameraCapture>(c => c.saveScreenshots = true);
        UnlockInfoCard.RegisterDefaults();
        DuelPanel.Template();
        if (SceneLoad.SP == null) BuildOverlay();
    }

    /// <summary>The overlay: a camera, and a canvas above every other with the background, the bar and its texts.</summary>
    public static SceneLoad BuildOverlay()
    {
        var root = new GameObject("SceneLoad");
        var camObj = new GameObject("OverlayCamera", Vector3.Zero, root.transform);
        // The overlay's camera is drawn only for the campaign's canvas; the match keeps its own.
        var cam = camObj.AddComponent<Camera>(c => { c.renderOnDemand = true; c.backgroundColor = new Color(0.05f, 0.06f, 0.09f); });
        var listener = new GameObject("AudioListener", Vector3.Zero, root.transform);
        var canvasObj = new GameObject("LoadCanvas", Vector3.Zero, root.transform);
        var canvas = UIHelpers.ScaledCanvas(canvasObj, 1000);
        var background = UIHelpers.Fill(canvasObj.transform, "Background", new Color(0.06f, 0.08f, 0.13f, 1f)).gameObject;
        var group = new GameObject("LoadingUI", Vector3.Zero, canvasObj.transform);
        RectTransform.Of(group).Stretch();
        var title = UIHelpers.Label(group.transform, "GameTitle", "Corvane TD", 64f, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(900f, 90f));
        title.fontStyle = FontStyle.Bold;
        var loading = UIHelpers.Label(group.transform, "LoadingText", "Loading...", 30f, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 50f));
        var barBack = UIHelpers.Panel(group.transform, "LoadingSlider", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(640f, 22f),
            new Color(1f, 1f, 1f, 0.12f));
        var fill = new GameObject("Fill", Vector3.Zero, barBack.transform).AddComponent<Image>(i => i.color = new Color(0.3f, 0.75f, 0.45f, 1f));
        RectTransform.Of(fill.gameObject).Stretch();
        var slider = barBack.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = RectTransform.Of(fill.gameObject);
            s.interactable = false;
        });
        slider.SetValueWithoutNotify(0f);
        // The tip line: its designed text, until a first run's welcome or a mission's line replaces it.
        var tip = UIHelpers.Label(canvasObj.transform, "TipText", "Towers block the way: build a maze the enemies must walk.", 22f,
            new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(1000f, 80f));
        return root.AddComponent<SceneLoad>(s =>
        {
            s.cam = cam;
            s.canvas = canvas;
            s.loadingUI = group;
            s.loadingUISlider = barBack.gameObject;
            s.loadingSlider = slider;
            s.background = background;
            s.tipText = tip;
            s.loadingText = loading;
            s.AudioListener = listener;
        });
    }
}
