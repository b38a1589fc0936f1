/*
 * Carries each setting between its widget, the UseR object, Prefs and the systems that use it.
 * Start takes the mixer, then Fill pushes the stored values through Set, which calls the same
 * handlers a player's change calls. Handlers store first and apply second, and those that test
 * Live hold back certain effects until EndLoading has cleared the loading flag. The page methods
 * show one page at a time, and HotkeyyMenu builds the shortcut rows on its first call. A key
 * capture in progress is ended by both close and OnDisable.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The settings panel of the menu and of a match: toggles, sliders and keyboard shortcuts. Each
/// widget's handler stores its setting at once and applies it; effects on a running match wait until
/// the panel has filled its widgets, so opening it changes nothing.
/// </summary>
public partial class SettingsUI : Component
{
    public const float LoadingGuard = 0.1f;
    public const string LowGraphicsWarning = "Corvane TD not optimized for using this setting.\nYou will experience lag on high game speeds.";
    /// <summary>
    /// Kept in Prefs only, with no UseR field behind it, so Fill and ShowLeaderboardScoreIngame
    /// treat it apart from the other switches.
    /// </summary>
    public const string KeyScoreList = "InGameScoreListb";

    // Pages and their selectors.
    public GameObject? toggles, sliders, hotkeys;
    public Button? togglesSelect, slidersSelect, hotkeysSelect;
    public Button? closeButton;

    // Sliders and their labels.
    public Slider? graphics, musicv, gamev, interfacev, brightness;
    public UIText? graphicstext, musicvtext, gamevtext, interfacevtext, brightnessText;
    public InputField? fps;

    // Toggles (null when the design leaves one out).
    public Toggle? gridlines, gridtiles, interfacemulti, interfacebuttons, healthbar, autostartwaves, pathlines, patharrows,
        x2, x4, x8, x16, x32, xLowGraphics, framerate, showFps, tutorialActive, tiltView, StatusBar, notification, cameraShake,
        fullscreen, leaderboardScoreIngame;

    /// <summary>
    /// Start takes it from UseR unless it is already set. While it is null, the volume handlers
    /// store and show their value but set nothing in the mixer.
    /// </summary>
    public AudioMixer? masterMixer;
    /// <summary>True from creation until <see cref="LoadingGuard"/> real seconds after the opening.</summary>
    public bool loading = true;
    public Template? keyBindingOptionPrefab;
    public Transform? keyBindingParent;
    public GameObject? keyBindingApplyDialog;
    public AudioSource? generalClickSound;
    /// <summary>Plays the click at a random pitch.</summary>
    public RandomPitch? clickPitch;
    /// <summary>
    /// Set by the first BuildHotkeyRows call, so that later visits to the page don't add the rows
    /// again.
    /// </summary>
    public bool hotkeysInit;
    /// <summary>
    /// Entry i is the key label of ShortCuts.cuts[i]. RefreshHotkeyLabels pairs them by index, so
    /// the two lists must keep the same order.
    /// </summary>
    public readonly List<UIText> hotkeysText = new();
    /// <summary>
    /// The id of the shortcut waiting for a key; empty when none is.
    /// </summary>
    public string hotkeySelected = "";
    /// <summary>
    /// While true, Update watches for the next key. StartCapture sets it and StopCapture clears it,
    /// along with ShortCuts.SP.capturing.
    /// </summary>
    public bool registerHotkeyOn;
    /// <summary>The line under the shortcut rows that says why a key was refused.</summary>
    public UIText? hotkeyMessage;

    /// <summary>
    /// Looked up on each use and possibly null, so handlers take it into a local or test it first.
    /// </summary>
    static UseR? U => UseR.SP;
    /// <summary>The game scene is running (the panel was opened from a match).</summary>
    static bool InMatch => !UseR.mainmenu && Game.SP != null;
    bool Live => !loading;

    protected override void Start()
    {
        // Must come before Fill, whose volume handlers write to the mixer.
        masterMixer ??= U?.masterMixer;
        Fill();
        StartCoroutine(EndLoading());
        SetGraphicsLabel();
    }

    /// <summary>Every widget from the settings; each handler stores its key, the effects wait (see <see cref="loading"/>).</summary>
    void Fill()
    {
        var u = U;
        if (u == null) return;
        // The stored level wins, and u.SGraphics serves only when none is stored. The handler then
        // writes the result back to both graphics fields of UseR.
        Set(graphics, Prefs.GetInt(UseR.KeyGraphics, u.SGraphics));
        Set(musicv, u.SmusicVolume);
        Set(gamev, u.SgameVolume);
        Set(interfacev, u.SinterfaceVolume);
        Set(brightness, u.SBrightness);
        // The score list counts as on when it has never been stored. All other switches are read
        // from the user object.
        foreach (var (t, key) in ToggleKeys())
            Set(t, key == KeyScoreList ? Prefs.GetInt(KeyScoreList, 1) == 1 : u.GetBool(key));
        // Set without notice, so InputFps doesn't run at the opening. A cap of 0 or less shows as
        // "0".
        if (fps != null) fps.SetTextWithoutNotify(u.SFps <= 0 ? "0" : u.SFps.ToString(CultureInfo.InvariantCulture));
        if (graphicstext != null) SetGraphicsLabel();
    }

    // Setting a widget at the opening runs its handler even when the value is the widget's own already.
    static void Set(Slider? s, float v)
    {
        if (s == null) return;
        s.SetValueWithoutNotify(v);
        // Passes the slider's own value rather than v, since the slider may have limited or
        // rounded it.
        s.onValueChanged.Invoke(s.value);
    }

    static void Set(Toggle? t, bool on)
    {
        if (t == null) return;
        t.SetIsOnWithoutNotify(on);
        t.onValueChanged.Invoke(on);
    }

    IEnumerator EndLoading()
    {
        // Real time, so a match paused by its time scale doesn't keep the panel in its loading
        // state.
        yield return new WaitForSecondsRealtime(LoadingGuard);
        loading = false;
    }

    /// <summary>
    /// Also covers the panel being hidden by something other than close, which would otherwise
    /// leave ShortCuts.SP.capturing set.
    /// </summary>
    protected override void OnDisable()
    {
        // Closing while a key is awaited cancels the rebinding.
        if (registerHotkeyOn) StopCapture();
    }

    /// <summary>Each toggle with the setting key it writes.</summary>
    IEnumerable<(Toggle? toggle, string key)> ToggleKeys()
    {
        // Each key must equal the one the toggle's handler writes, or a switch would be saved
        // under one name and loaded from another. Toggles that were left out come through as null,
        // and Set skips them.
        yield return (gridlines, "Slines");
        yield return (gridtiles, "Stiles");
        yield return (interfacemulti, "Smulti");
        yield return (interfacebuttons, "Stowerui");
        yield return (healthbar, "Shealthbar");
        yield return (autostartwaves, "Sautostartwaves");
        yield return (pathlines, "Spathlines");
        yield return (patharrows, "Spatharrows");
        yield return (x2, "Sx2");
        yield return (x4, "Sx4");
        yield return (x8, "Sx8");
        yield return (x16, "Sx16");
        yield return (x32, "Sx32");
        yield return (xLowGraphics, "SxLowGraphics");
        yield return (framerate, "SframeRate");
        yield return (showFps, "SShowFps");
        yield return (tutorialActive, "Stutorial");
        yield return (tiltView, "Stilt3DCamera");
        yield return (StatusBar, "SstatusBar");
        yield return (notification, UseR.KeyNotifications);
        yield return (cameraShake, "SCameraShake");
        yield return (fullscreen, "SFullscreen");
        yield return (leaderboardScoreIngame, KeyScoreList);
    }

    /// <summary>Stores a switch: the user object's field and its key.</summary>
    static bool Store(string key, bool on)
    {
        // Without a user object the value still reaches Prefs, as 1 or 0. The new state is
        // returned so that a handler can store and branch in one step.
        U?.SetBool(key, on);
        Prefs.SetInt(key, on ? 1 : 0);
        return on;
    }

    // ---- sliders ----

    public static readonly string[] GraphicsNames = { "Lowest", "Low", "Medium", "Good", "High", "<b>Battery Destroyer!</b>" };

    /// <summary>The label of a graphics level and its colour.</summary>
    public static (string text, Color color) GraphicsLabel(int level)
    {
        // Out-of-range levels take the nearest name: -1 gives "Lowest" and 9 gives the last one.
        level = Math.Clamp(level, 0, GraphicsNames.Length - 1);
        // Levels 0 to 3 share a pale colour, 4 is dark red and 5 full red.
        var c = level <= 3 ? new Color(0.86f, 0.86f, 0.82f) : level == 4 ? new Color(0.86f, 0.15f, 0.1f) : Color.red;
        return (GraphicsNames[level], c);
    }

    void SetGraphicsLabel()
    {
        // Goes by SGraphicsUnchanged, the level picked on the slider, and not by SGraphics.
        if (graphicstext == null || U == null) return;
        (graphicstext.text, graphicstext.color) = GraphicsLabel(U.SGraphicsUnchanged);
    }

    /// <summary>The graphics change: the level stored and applied to everything that draws by it.</summary>
    public void graphicsSlide()
    {
        // Also runs from Fill at the opening, with the stored level.
        var u = U;
        if (u == null || graphics == null) return;
        u.SGraphics = (int)graphics.value;
        Prefs.SetInt(UseR.KeyGraphics, u.SGraphics);
        // Has to be set before GraphicsSet and SetGraphicsLabel below, which both read it.
        u.SGraphicsUnchanged = u.SGraphics;
        u.RenderPipeLineSetup();
        // Spawned objects are updated only with a 3D skin pack loaded; the pattern is also false
        // when no pack is loaded at all.
        if (Globals.SP != null && u.skinPackLoaded is { skinPack3D: true })
            foreach (var e in Globals.SP.spawned) if (IsAlive(e)) e.SetGraphics();
        if (TerrainGen.SP != null) TerrainGen.SP.SetGraphics(false);
        GraphicsSet();
        Messenger.Broadcast("Graphics");
        // The level was just overwritten, so the match is told again whether it runs at a speed
        // other than 1, where the lower graphics apply.
        if (InMatch && u.SxLowGraphics) Game.SP!.SpeedUpGraphics(Game.SP.gamespeed != 1);
        SetGraphicsLabel();
    }

    /// <summary>The tower controls' pointer light, when there is one.</summary>
    static readonly WorldLocal<GameObject?> pointerLightLocal = new();
    public static GameObject? pointerLight { get => pointerLightLocal.Value; set => pointerLightLocal.Value = value; }

    /// <summary>The pointer light is on above graphics level 1 (an active light stays active).</summary>
    public static void GraphicsSet()
    {
        if (pointerLight == null || UseR.SP == null) return;
        if (UseR.SP.SGraphicsUnchanged > 1) pointerLight.SetActive(true);
    }

    /// <summary>A volume setting in the mixer's decibels: 20·log10(max(0.0001, v / full scale)).</summary>
    public static float Decibel(int volume, float fullScale) => UseR.VolumeToDecibel(volume, fullScale);

    public void musicvSlide()
    {
        var u = U;
        if (u == null || musicv == null) return;
        u.SmusicVolume = (int)musicv.value;
        Prefs.SetInt("SmusicVolume", u.SmusicVolume);
        if (musicvtext != null) musicvtext.text = u.SmusicVolume.ToString(CultureInfo.InvariantCulture);
        // Restarts music that isn't playing once the volume is above 0. At 0 the source is not
        // stopped, only turned down in the mixer.
        if (u.SmusicVolume > 0 && u.musicSource != null && !u.musicSource.isPlaying) u.musicSource.Play();
        // By Decibel's formula, 150 gives 0 dB, 75 about -6 dB, and 0 is held at -80 dB, since the
        // logarithm of 0 has no finite value.
        masterMixer?.SetFloat("MusicVol", Decibel(u.SmusicVolume, 150f));
    }

    public void gamevSlide()
    {
        var u = U;
        if (u == null || gamev == null) return;
        u.SgameVolume = (int)gamev.value;
        Prefs.SetInt("SgameVolume", u.SgameVolume);
        if (gamevtext != null) gamevtext.text = u.SgameVolume.ToString(CultureInfo.InvariantCulture);
        // 106 is the slider's maximum, so its right end is 0 dB and 53 is about -6 dB.
        masterMixer?.SetFloat("GameVol", Decibel(u.SgameVolume, 106f));
    }

    public void interfacevSlide()
    {
        var u = U;
        if (u == null || interfacev == null) return;
        u.SinterfaceVolume = (int)interfacev.value;
        Prefs.SetInt("SinterfaceVolume", u.SinterfaceVolume);
        if (interfacevtext != null) interfacevtext.text = u.SinterfaceVolume.ToString(CultureInfo.InvariantCulture);
        // Full scale is 100 here, again the slider's maximum: 10 gives -20 dB.
        masterMixer?.SetFloat("InterfaceVol", Decibel(u.SinterfaceVolume, 100f));
    }

    public void brightnessSlide()
    {
        var u = U;
        // This handler stores and shows the number; it applies nothing to the picture itself.
        if (u == null || brightness == null) return;
        u.SBrightness = (int)brightness.value;
        Prefs.SetInt("SBrightness", u.SBrightness);
        if (brightnessText != null) brightnessText.text = u.SBrightness.ToString(CultureInfo.InvariantCulture);
    }

    // ---- toggles ----

    public void gridlinesToggle()
    {
        if (gridlines == null) return;
        // Stored before regrid is called, so the new grid is made with the new value already in
        // place.
        Store("Slines", gridlines.isOn);
        if (Live && InMatch) TerrainGen.SP?.regrid();
    }

    public void gridtilesToggle()
    {
        if (gridtiles == null) return;
        Store("Stiles", gridtiles.isOn);
        if (Live && InMatch) TerrainGen.SP?.regrid();
    }

    public void interfacemultiToggle()
    {
        if (interfacemulti == null) return;
        bool on = Store("Smulti", interfacemulti.isOn);
        // Passes the new state on to the tower controls, but not while Fill is running the
        // handlers.
        if (Live && InMatch) TowerUI.SP?.Repeatbutton(on);
    }

    public void interfacebuttonsToggle()
    {
        if (interfacebuttons == null) return;
        Store("Stowerui", interfacebuttons.isOn);
        if (!Live || !InMatch || TowerUI.SP == null) return;
        TowerUI.SP.towerbuttonlayoutswitch();
        TowerUI.SP.Cancelbutton(false);
    }

    public void healthbarToggle()
    {
        if (healthbar == null || U == null) return;
        // Read before Store overwrites it. The comparison below then lets only a real change
        // through, so bars aren't added or removed twice.
        bool was = U.Shealthbar;
        bool on = Store("Shealthbar", healthbar.isOn);
        if (!Live || !InMatch || was == on || Globals.SP == null) return;
        foreach (var e in Globals.SP.spawned)
        {
            // The list can hold objects that have already been destroyed.
            if (!IsAlive(e)) continue;
            if (on) e.AddHealthBar(); else e.RemoveHealthBar();
        }
    }

    public void autostartwavesToggle() { if (autostartwaves != null) Store("Sautostartwaves", autostartwaves.isOn); }

    public void pathlinesToggle()
    {
        if (pathlines == null) return;
        Store("Spathlines", pathlines.isOn);
        // The route is generated again with the new setting, which is stored by then.
        if (Live && InMatch) Pathfind.SP?.PathGen();
    }

    public void patharrowsToggle()
    {
        if (patharrows == null) return;
        bool on = Store("Spatharrows", patharrows.isOn);
        if (!Live || !InMatch || Pathfind.SP == null) return;
        if (!on)
        {
            // Switching off hides the arrows at once and empties the list. Switching on generates
            // the route anew only while no wave is running; during a wave the setting is just
            // stored.
            foreach (var a in Pathfind.SP.arrowwave) if (a != null) a.SetActive(false);
            Pathfind.SP.arrowwave.Clear();
        }
        else if (Globals.SP == null || !Globals.SP.waveon) Pathfind.SP.PathGen();
    }

    public void ShowLeaderboardScoreIngame()
    {
        if (leaderboardScoreIngame == null) return;
        // Writes Prefs directly instead of through Store, as UseR holds no field for this key.
        Prefs.SetInt(KeyScoreList, leaderboardScoreIngame.isOn ? 1 : 0);
        InGameScoreList.SP?.Switch(leaderboardScoreIngame.isOn);
    }

    /// <summary>
    /// The five speed switches only store their setting; the speed of a running match is not
    /// touched here.
    /// </summary>
    public void x2Toggle() { if (x2 != null) Store("Sx2", x2.isOn); }
    public void x4Toggle() { if (x4 != null) Store("Sx4", x4.isOn); }
    public void x8Toggle() { if (x8 != null) Store("Sx8", x8.isOn); }
    public void x16Toggle() { if (x16 != null) Store("Sx16", x16.isOn); }
    public void x32Toggle() { if (x32 != null) Store("Sx32", x32.isOn); }

    public void xLowGraphicsToggle()
    {
        if (xLowGraphics == null) return;
        bool on = Store("SxLowGraphics", xLowGraphics.isOn);
        // Matters only while a wave is on. Lower graphics are asked for when the switch is on and
        // the speed is not 1; switching off passes false at any speed.
        if (Globals.SP != null && Globals.SP.waveon && Game.SP != null) Game.SP.SpeedUpGraphics(on && Game.SP.gamespeed != 1);
        // The warning belongs to switching this off, and Live keeps it from appearing each time
        // the panel opens with the switch off.
        if (!on && Live) Warning.SP?.ShowError(LowGraphicsWarning, 8f, false, false);
    }

    public void frameToggle()
    {
        if (framerate == null) return;
        bool on = Store("SframeRate", framerate.isOn);
        // A count of 2 waits for every second screen refresh, so a 60 Hz screen gives 30 frames a
        // second.
        DeviceInfo.vSyncCount = on ? 2 : 1;
        DeviceInfo.showFps = U?.SShowFps ?? false;
    }

    public void ToggleShowFps()
    {
        if (showFps == null || U == null) return;
        U.SShowFps = showFps.isOn;
        Prefs.SetInt("SShowFps", showFps.isOn ? 1 : 0);
        DeviceInfo.showFps = showFps.isOn;
    }

    /// <summary>
    /// The frame-rate field: a whole number, negatives shown and stored as 0 (no cap); above the screen's
    /// refresh rate a warning. Text that is not a whole number changes nothing.
    /// </summary>
    public void InputFps()
    {
        if (fps == null || U == null) return;
        // Only digits with an optional leading sign pass. "60" is taken; "60.5" or an empty field
        // returns here, leaving the stored cap as it was.
        if (!int.TryParse(fps.text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return;
        // An entry of -5 becomes 0, and the field is corrected without running this handler again.
        if (n < 0)
        {
            n = 0;
            fps.SetTextWithoutNotify("0");
        }
        U.SFps = n;
        Prefs.SetInt("SFps", n);
        // No cap is 0 in the field and in Prefs, but -1 for the device setting.
        DeviceInfo.targetFrameRate = n == 0 ? -1 : n;
        // A warning only, as the cap is already applied: 144 on a 60 Hz screen warns, 60 on 60
        // doesn't. It stays quiet during the opening.
        if (n > 0 && Live && DeviceInfo.refreshRate < n)
            Warning.SP?.ShowError(FpsWarning(n, DeviceInfo.refreshRate), 8f, true, false);
        DeviceInfo.showFps = U.SShowFps;
    }

    public static string FpsWarning(int fps, int refresh)
        => "Fps (" + fps + ") set higher than screen refreashrate (" + refresh + "), this can cause screen tearing.";

    public void TutorialActive()
    {
        if (tutorialActive == null) return;
        bool on = Store("Stutorial", tutorialActive.isOn);
        if (!on)
        {
            // Switching off stops the tutorials of both match and menu, whether or not a match
            // runs. Switching on sets them up again only in a match, and not during the opening.
            TutorialGame.StopAll();
            TutorialMenu.StopAll();
        }
        else if (Live && InMatch) TutorialGame.SP?.SetupTutorials();
    }

    public void tiltview()
    {
        if (tiltView == null) return;
        Store("Stilt3DCamera", tiltView.isOn);
        if (Live && InMatch) CameraMove.SP?.SetCameraTilt();
    }

    public void SstatusBar()
    {
        if (StatusBar == null) return;
        // The bar must be shown or hidden before ReApply, because the safe-area anchors are worked
        // out from StatusBarChanger.active.
        if (Store("SstatusBar", StatusBar.isOn)) StatusBarChanger.Show(); else StatusBarChanger.Hide();
        ScreenSafeAreaSet.ReApply();
    }

    public void Snotification() { if (notification != null) Store(UseR.KeyNotifications, notification.isOn); }

    public void CameraShake() { if (cameraShake != null) Store("SCameraShake", cameraShake.isOn); }

    /// <summary>Full screen at the largest resolution the screen lists, or (after the opening) a window of the last windowed size.</summary>
    public void FullScreen()
    {
        if (fullscreen == null) return;
        bool on = Store("SFullscreen", fullscreen.isOn);
        if (on)
        {
            var (w, h) = Screen.largestResolution;
            // Skipped when already full screen, so opening the panel there doesn't set the
            // resolution again.
            if (!Screen.fullScreen) Screen.SetResolution(w, h, true);
        }
        else if (Live && Screen.fullScreen)
        {
            int w = Prefs.GetInt(PCAspectRatioEnforcer.KeyWindowWidth, 1280), h = Prefs.GetInt(PCAspectRatioEnforcer.KeyWindowHeight, 720);
            // Falls back to 1280 by 720 when the enforcer would correct the saved size, or when it
            // is under 320 wide or 240 high: a saved 300 by 200 opens as 1280 by 720.
            if (PCAspectRatioEnforcer.Correction(w, h) != null || w < 320 || h < 240) (w, h) = (1280, 720);
            Screen.SetResolution(w, h, false);
        }
    }

    // ---- pages and the rest ----

    public void togglemenu()
    {
        // The page fields may be null, so each is skipped on its own.
        toggles?.SetActive(true);
        sliders?.SetActive(false);
        hotkeys?.SetActive(false);
        SetSelectors(togglesSelect);
    }

    public void slidermenu()
    {
        toggles?.SetActive(false);
        sliders?.SetActive(true);
        hotkeys?.SetActive(false);
        SetSelectors(slidersSelect);
    }

    public void HotkeyyMenu()
    {
        toggles?.SetActive(false);
        sliders?.SetActive(false);
        hotkeys?.SetActive(true);
        SetSelectors(hotkeysSelect);
        // Rows are made on the first visit only. Later changes of keys go through
        // RefreshHotkeyLabels.
        if (!hotkeysInit) BuildHotkeyRows();
    }

    void SetSelectors(Button? current)
    {
        // The current page's selector can't be clicked and the other two can, so one click always
        // leads to a different page.
        foreach (var b in new[] { togglesSelect, slidersSelect, hotkeysSelect })
            if (b != null) b.interactable = b != current;
    }

    /// <summary>Closes the panel: in a match it goes with its parent; in the menu it is only hidden.</summary>
    public void close()
    {
        // Ends a capture first, so the shortcuts don't stay in capturing mode once the panel is
        // gone.
        if (registerHotkeyOn) StopCapture();
        if (!UseR.mainmenu && Game.SP != null)
        {
            // Cleared before IfAnyMenuActive, so that check no longer finds the settings marked as
            // open.
            Game.SP.settingsOpen = false;
            Game.SP.IfAnyMenuActive();
            if (transform.parent != null) Destroy(transform.parent.gameObject);
        }
        // In the menu the same object is kept for the next opening. Its Start has already run by
        // then, so loading stays false and the widgets keep their values.
        gameObject.SetActive(false);
    }

    /// <summary>Every tutorial shown again from the start; with tutorials on, a match sets them up again.</summary>
    public void ClearTutorials()
    {
        // The records are cleared and running tutorials stopped before the setup below, so a match
        // begins them afresh. With tutorials switched off, or in the menu, nothing is set up here.
        TutorialGame.ClearAll();
        TutorialMenu.ClearAll();
        TutorialGame.StopAll();
        TutorialMenu.StopAll();
        if (U != null && U.Stutorial && !UseR.mainmenu && TutorialGame.SP != null) TutorialGame.SP.SetupTutorials();
    }
}
