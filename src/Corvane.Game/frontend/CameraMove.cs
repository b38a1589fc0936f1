using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The game camera: frames the whole map at the start of a match and zooms in on the start point,
/// pans by one-finger (left mouse) drag, middle-mouse drag and keys, zooms by pinch, wheel and keys,
/// keeps the view inside bounds that follow from the map size and the zoom, and shakes on request.
/// The rig (this object) moves over the map plane; the camera is its child and keeps the height.
/// All input runs on real time, so the view moves while the game is paused or sped up.
/// </summary>
public class CameraMove : Component
{
    static readonly WorldLocal<CameraMove?> SPLocal = new();
    public static CameraMove? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The button that drags the view (the "dragMove" shortcut).</summary>
    static readonly WorldLocal<KeyCode> grabMoveKeyLocal = new(() => KeyCode.Mouse2);
    public static KeyCode grabMoveKey { get => grabMoveKeyLocal.Value; set => grabMoveKeyLocal.Value = value; }

    /// <summary>The game camera.</summary>
    public Camera? cam;
    /// <summary>No input is taken (true during the opening zoom).</summary>
    public bool disableCamera;
    public bool campaignCam;
    public float orthoZoomSpeed = 3.2f;
    /// <summary>Fling strength over the fling's time 0 … 1.</summary>
    public Func<float, float> thrustCurve = t => 1f - t;
    /// <summary>-1 for the second duel player: key moves and bounds are mirrored.</summary>
    public float inverseCamera = 1f;
    /// <summary>Lower and upper bound of the camera's x.</summary>
    public Vector2 maxh;
    /// <summary>Lower and upper bound of the camera's y.</summary>
    public Vector2 maxv;
    /// <summary>Progress of the opening zoom: ease in and out.</summary>
    public Func<float, float> zoomInCurve = t => t * t * (3f - 2f * t);
    public float camdefaultzoom;
    public float mSpeed = 10f;
    public float mSpeedoriginal;
    public float maxzoomdist, minzoomdist;
    public float borderSize = 1.2f;
    public float speedzoom = 0.6f;
    public float pSpeedZoom = 0.2f, pZoomLastUse;
    public float touchdistmove;
    public Vector2 touchlastpos;
    public bool screenMoved;
    public bool zoomEnd;
    public bool strokeStartedFromUI;
    public Vector2 towerAltDimensions = new(100f, 100f);
    /// <summary>The map's ambient sound; it grows quieter as the view zooms out.</summary>
    public AudioSource? mapSound;
    public float dpi = 1f;
    public Vector2 lastArrowKeyInput;
    public Vector3 stroke;
    public Vector3 spawnposZoom;
    public bool perspective = true;
    public float pZoomSpeed = 20f;
    public float pZoomMax = 78f, pZoomMin = 40f;
    public Vector2 pHeightBorderAreaTilt = new(5.5f, 1f), pHeightBorderAreaNotTilt = new(3f, 3f), pHeightBorderArea = new(5.5f, 1f);
    public bool selectedAll;
    public bool forceTouchControlForMouse;
    public float UIBottomBound = 0.03f;
    /// <summary>Height of a perspective camera over the map; at the default zoom it frames the whole map.</summary>
    public float cameraHeight = 20f;

    /// <summary>Widest field of view a camera can draw without turning inside out.</summary>
    public const float maxFieldOfView = 165f;
    /// <summary>Wheel axis units of one notch, as a rate: one notch zooms like this many frames of a held key.</summary>
    const float wheelNotchFrames = 25f;

    Routine? cameraStroke;
    Routine? cameraShake;
    Vector3 shakePos;
    bool mouseDragging;
    Vector2 lastMouseDelta;

    Transform rig => transform;

    protected override void Awake()
    {
        SP = this;
        // Early in the start-up: the camera's height belongs to the scene, before anyone reads it.
        var pack = UseR.SP?.skinPackLoaded;
        if (pack != null) perspective = pack.skinPack3D;
        if (cam != null && perspective)
        {
            var lp = cam.transform.localPosition;
            cam.transform.localPosition = new Vector3(lp.X, lp.Y, -cameraHeight);
        }
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    // ---------------------------------------------------------------- start-up

    protected override void Start()
    {
        if (cam == null) cam = GetComponentInChildren<Camera>();
        if (cam == null) return;
        var g = Globals.SP;

        Vector2 size = MapSize();
        if (campaignCam)
        {
            maxh = maxv = new Vector2(-1e8f, 1e8f);
            minzoomdist = 5f;
            maxzoomdist = 6.3f;
        }
        else
        {
            int hx = (int)size.X / 2, hy = (int)size.Y / 2;
            if (perspective)
            {
                maxv = new Vector2(-hy + 1, hy - 1);
                maxh = new Vector2(-1e8f, 1e8f);
            }
            else
            {
                maxh = new Vector2(-hx, hx);
                maxv = new Vector2(-hy, hy);
            }
            maxzoomdist = MathF.Min(borderSize + hx, (borderSize + hy) * Screen.height / Screen.width);
            minzoomdist = 4.2f;
        }

        if (perspective)
        {
            cam.orthographic = false;
            pZoomMax += 1.2f * MathF.Max(size.X, size.Y) + 2f;
            camdefaultzoom = MathF.Min(MathF.Max(pZoomMin, 0.9f * pZoomMax - 14f), FieldOfViewLimit());
        }
        else
        {
            cam.orthographic = true;
            ZoomChange(0f, false);
            camdefaultzoom = cam.orthographicSize * (UseR.SP != null && UseR.SP.xpLevel >= 4 ? 1.2f : 1f);
        }

        mSpeedoriginal = mSpeed;

        // The duel's second player sees the map from the other side; the ground plane
        // the bounds are cast on is the same from both sides.
        if (SecondDuelPlayer) inverseCamera = -1f;
        SetCameraTilt();

        if (!UseR.mainmenu || campaignCam)
        {
            bool editor = g != null && g.mapEditor;
            if (editor || AutoBalancer.testingActive)
            {
                if (editor && perspective) SetFieldOfView(pZoomMax + 14f);
                UpdateMapBounds();
            }
            else StartCoroutine(StartZoomIn());
        }

        dpi = DensityFor(Screen.dpi, Screen.width, Screen.height);

        SetKeyCodes();
    }

    static bool SecondDuelPlayer => Globals.OnMirroredDuelMap && BattleLine.yourId == 1;

    /// <summary>The map's world size; a camera without a map sees a 10 × 10 field.</summary>
    static Vector2 MapSize()
    {
        var g = Globals.SP;
        if (g == null || g.mapWorldSize.x <= 0 || g.mapWorldSize.y <= 0) return new Vector2(10f, 10f);
        return new Vector2(g.mapWorldSize.x, g.mapWorldSize.y);
    }

    /// <summary>The screen density, or one guessed from the pixel count when the device reports none.</summary>
    public static float DensityFor(float reported, int width, int height)
        => reported >= 10f ? reported : 180f + 380f * Mathx.InverseLerp(400000f, 4000000f, (float)width * height);

    /// <summary>Rolls the camera so that the map's x runs up the screen; tilts a perspective camera when set.</summary>
    public void SetCameraTilt()
    {
        if (cam == null) return;
        float t = perspective && UseR.SP != null && UseR.SP.Stilt3DCamera ? -16f : 0f;
        // The duel's second player has the rig turned half round, which makes this (0, -t, -90).
        cam.transform.localRotation = Mathx.FromEuler(new Vector3(0f, t, 90f));
        if (perspective) pHeightBorderArea = t != 0f ? pHeightBorderAreaTilt : pHeightBorderAreaNotTilt;
    }

    /// <summary>Takes the drag button from the shortcut table.</summary>
    public void SetKeyCodes()
    {
        var row = ShortCuts.Find("dragMove");
        if (row != null) grabMoveKey = row.keyCode;
    }

    // ---------------------------------------------------------------- opening zoom

    /// <summary>Half the view height that shows the whole map (orthographic).</summary>
    public static float WholeMapSize(Vector2 size)
    {
        float hw = (float)Screen.height / Screen.width;
        return size.X * hw > size.Y ? 0.5f * size.X * hw + 1f : 0.5f * size.Y + 1f;
    }

    public IEnumerator StartZoomIn()
    {
        if (cam == null) yield break;
        disableCamera = true;
        var size = MapSize();
        float s0 = WholeMapSize(size);
        if (perspective) SetFieldOfView(pZoomMax + 14f);
        else cam.orthographicSize = s0;
        var c = rig.localPosition;

        if (spawnposZoom == Vector3.Zero)
        {
            var g = Globals.SP;
            if (g != null && g.spawnpoints.Length > 0)
                spawnposZoom = new Vector3(g.spawnpoints[0].X, g.spawnpoints[0].Y, c.Z);
            if (Globals.OnMirroredDuelMap && BattleLine.yourId == 0)
            {
                var route = Pathfind.SP?.waypointsGrid;
                if (route != null && route.Length > 0 && route[0].Count > 0 && g != null)
                {
                    var last = route[0][^1];
                    var w = Coord.World(last.x, last.y, 0f, true, g.smallBlocksEnabled);
                    spawnposZoom = new Vector3(w.X, w.Y, c.Z);
                }
            }
            if ((UseR.SP != null && UseR.SP.skinPack == 2) || (perspective && UseR.SP != null && UseR.SP.Stilt3DCamera))
                spawnposZoom.X += 4.5f;
        }

        UpdateMapBounds();
        if (UseR.AITraining)
        {
            rig.localPosition = new Vector3(6f, 0f, 0f);
            EndZoomIn();
            yield break;
        }

        for (int f = 0; f < 4; f++) yield return null;

        float fov0 = MathF.Min(pZoomMax + 14f, FieldOfViewLimit());
        for (int i = 0; i < 40; i++)
        {
            float k = zoomInCurve(0.025f * i);
            rig.localPosition = Vector3.Lerp(c, spawnposZoom, Mathx.Clamp01(k));
            if (perspective) SetFieldOfView(Mathx.Lerp(fov0, camdefaultzoom, MathF.Pow(Math.Max(k, 0f), 1.4f)));
            else cam.orthographicSize = Mathx.Lerp(s0, camdefaultzoom, MathF.Pow(Math.Max(k, 0f), 1.15f));
            UpdateMapBounds();
            yield return null;
        }

        rig.localPosition = spawnposZoom;
        EndZoomIn();
    }

    void EndZoomIn()
    {
        screenMoved = true;
        disableCamera = false;
        if (perspective) SetFieldOfView(camdefaultzoom);
        else cam!.orthographicSize = camdefaultzoom;
        UpdateMapBounds();
    }

    void SetFieldOfView(float fov) => cam!.fieldOfView = Mathx.Clamp(fov, 1f, FieldOfViewLimit());

    /// <summary>
    /// The widest view of a perspective camera: the zoom-out limit, but never wider than the view that
    /// shows the whole map with its border wherever the bounds let the camera stand (wider only shows empty
    /// ground, and on large maps the limit would pass what a camera can draw).
    /// </summary>
    public float FieldOfViewLimit()
    {
        var size = MapSize();
        float height = cam != null && cam.transform.localPosition.Z < -0.01f ? -cam.transform.localPosition.Z : cameraHeight;
        float aspect = (float)Screen.width / Math.Max(1, Screen.height);
        // The bounds pin the view once it is taller than the map and its border; across, the camera may
        // stand a cell from either side of the map.
        float half = MathF.Max(0.525f * size.X + 3.5f, (size.Y - 1f) / aspect + 0.5f);
        float whole = 2f * MathF.Atan(half / height) * Mathx.Rad2Deg;
        return Mathx.Clamp(MathF.Min(pZoomMax, whole), pZoomMin, maxFieldOfView);
    }

    // ---------------------------------------------------------------- bounds

    /// <summary>Recomputes the allowed camera x and y for the present zoom and clamps the camera into them.</summary>
    public void UpdateMapBounds()
    {
        if (cam == null) return;
        var size = MapSize();
        float X = size.X, Y = size.Y;
        if (!perspective)
        {
            float s = cam.orthographicSize, r = (float)Screen.width / Screen.height, b = 0.2f * borderSize * s;
            maxh = new Vector2(MathF.Min(s - X / 2f - b, 0f), MathF.Max(X / 2f - s + b, 0f));
            maxv = new Vector2(MathF.Min(s * r - Y / 2f - b, 0f), MathF.Max(Y / 2f - s * r + b, 0f));
        }
        else if (!campaignCam)
        {
            float h1 = Screen.height, h2 = UIBottomBound * Screen.height;
            if (inverseCamera < 0f) (h1, h2) = (h2, h1);
            float e1 = pHeightBorderArea.X, e2 = pHeightBorderArea.Y;
            if (inverseCamera < 0f) (e1, e2) = (e2, e1);
            float cx = rig.position.X;
            if (GroundHit(new Vector2(0.5f, h1), out var p1)) maxh.X = -X / 2f - p1.X + cx - e1;
            if (GroundHit(new Vector2(0.5f, h2), out var p2)) maxh.Y = X / 2f - p2.X + cx + e2;
            if (maxh.X > maxh.Y) maxh.X = maxh.Y;
            if (mapSound != null) mapSound.volume = MapSoundVolume(cam.fieldOfView);
        }
        var pos = rig.localPosition;
        rig.localPosition = new Vector3(Mathx.Clamp(pos.X, maxh.X, maxh.Y), Mathx.Clamp(pos.Y, maxv.X, maxv.Y), pos.Z);
        screenMoved = true;
    }

    /// <summary>The map sound's volume at a field of view: 0.0075 zoomed in down to 0.002 zoomed out.</summary>
    public float MapSoundVolume(float fieldOfView)
        => Mathx.Lerp(0.0075f, 0.002f, Mathx.InverseLerp(1.2f * pZoomMin + 2f, 0.8f * pZoomMax - 3f, fieldOfView));

    /// <summary>The map plane under a screen point, within 1000 units of the camera.</summary>
    bool GroundHit(Vector2 screenPos, out Vector3 point)
    {
        var ray = cam!.ScreenPointToRay(screenPos);
        return ray.IntersectGround(0f, out point) && Vector3.Distance(ray.origin, point) <= 1000f;
    }

    /// <summary>The world point under a screen point: the map plane, or the last touch point when the view misses it.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPos)
    {
        if (cam == null) return new Vector3(touchlastpos, 0f);
        if (!perspective)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screenPos, 0f));
            return new Vector3(w.X, w.Y, 0f);
        }
        return GroundHit(screenPos, out var p) ? p : new Vector3(touchlastpos, 0f);
    }

    // ---------------------------------------------------------------- zoom

    /// <summary>Zoom by key or wheel; positive zooms out.</summary>
    public void Zoom(float mag)
    {
        if (cam == null || (Game.SP != null && Game.SP.aMenuActive)) return;
        float change;
        if (perspective)
        {
            float now = Time.unscaledTime;
            float a = Mathx.Clamp01((0.8f - (now - pZoomLastUse)) * 1.35f);
            pZoomLastUse = now;
            pSpeedZoom = Mathx.Lerp(Mathx.Lerp(0.1f, pSpeedZoom, a), 12f, 0.1f);
            change = pSpeedZoom * mag * 5f;
        }
        else change = speedzoom * mag * (cam.orthographicSize + 1f);
        ZoomChange(Time.unscaledDeltaTime * change, false);
        mSpeedchangecausezoom();
        UpdateMapBounds();
    }

    public void HotKeyZoom() => Zoom(1f);

    /// <summary>Changes (or, with <paramref name="set"/>, sets) the zoom within its limits.</summary>
    public void ZoomChange(float changeAmount, bool set)
    {
        if (cam == null) return;
        if (perspective)
            cam.fieldOfView = Mathx.Clamp((set ? 0f : cam.fieldOfView) + changeAmount, pZoomMin, FieldOfViewLimit());
        else
            cam.orthographicSize = Mathx.Clamp((set ? 0f : cam.orthographicSize) + changeAmount, minzoomdist, maxzoomdist);
    }

    public void PerspectiveZoom(float lvl)
    {
        if (cam != null) SetFieldOfView(lvl);
    }

    /// <summary>Shows the whole map.</summary>
    public void FullMapZoom()
    {
        if (cam == null) return;
        if (perspective) SetFieldOfView(FieldOfViewLimit());
        else
        {
            var size = MapSize();
            maxzoomdist = MathF.Max(size.X / 2f + 0.5f, (size.Y / 2f + 0.5f) * Screen.height / Screen.width);
            cam.orthographicSize = maxzoomdist;
        }
    }

    /// <summary>With a mouse, the pan speed follows the zoom.</summary>
    public void mSpeedchangecausezoom()
    {
        if (cam == null || !Input.mousePresent || forceTouchControlForMouse) return;
        mSpeed = mSpeedoriginal + 0.5f * (perspective ? cam.fieldOfView : cam.orthographicSize - camdefaultzoom);
    }

    // ---------------------------------------------------------------- frame step

    /// <summary>False while text is being typed or the mouse is outside the window.</summary>
    public static bool mouseWithinScreenAndNoTexting()
    {
        if (ShortCuts.textEditing) return false;
        var m = Input.mousePosition;
        return !(m.X < 0f || m.X > Screen.width || m.Y < 0f || m.Y > Screen.height);
    }

    protected override void LateUpdate()
    {
        if (disableCamera || cam == null) return;
        var ui = TowerUI.SP;

        // Touches; the left mouse button is touch 0.
        if (!UseR.mainmenu && !(ui != null && ui.repeat)) TouchStep(ui);

        // Mouse and keys.
        if (Input.touchCount == 0) MouseStep();

        // 3. The tower panel follows its cell when the view moved.
        if (screenMoved && ui != null && UseR.SP != null && UseR.SP.Stowerui)
        {
            screenMoved = false;
            ui.PlaceFloatingPanel();
        }
    }

    void TouchStep(TowerUI? ui)
    {
        int n = Input.touchCount;
        if (n >= 3)
        {
            var t2 = Input.GetTouch(2);
            if (!selectedAll && t2.phase != TouchPhase.Began && t2.phase != TouchPhase.Ended && t2.phase != TouchPhase.Canceled && ui != null)
            {
                ui.SelectAll();
                ui.cammove[0] = ui.cammove[1] = ui.cammove[2] = true;
                selectedAll = true;
            }
            zoomEnd = true;
        }
        else if (n == 2)
        {
            StopFling();
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            if (b.phase == TouchPhase.Began && ui != null) ui.cammove[0] = ui.cammove[1] = true;
            float d0 = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            float d1 = Vector2.Distance(a.position, b.position);
            ZoomChange((d0 - d1) * (perspective ? pZoomSpeed : orthoZoomSpeed) / dpi, false);
            touchdistmove = 0f;
            UpdateMapBounds();
            zoomEnd = true;
            if (a.phase is TouchPhase.Ended or TouchPhase.Canceled) touchlastpos = ScreenToWorldPoint(b.position).XY();
            else if (b.phase is TouchPhase.Ended or TouchPhase.Canceled) touchlastpos = ScreenToWorldPoint(a.position).XY();
        }
        else if (n == 1)
        {
            var t = Input.GetTouch(0);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    selectedAll = false;
                    TouchMoveStart(t.position, TowerUI.pointerOverUI);
                    break;
                case TouchPhase.Moved:
                    if (!strokeStartedFromUI) TouchMoveUpdate(t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!strokeStartedFromUI) TouchMoveEnd(t.position);
                    else ClearCamMove();
                    break;
            }
        }
    }

    void MouseStep()
    {
        lastArrowKeyInput = Vector2.Zero;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        // A wheel notch is an impulse, not a rate: it zooms like a held key for a fixed number of frames.
        if (wheel != 0f && mouseWithinScreenAndNoTexting())
            Zoom(-wheel * wheelNotchFrames * 10f * (1f / 60f) / MathF.Max(Time.unscaledDeltaTime, 1e-4f));

        if (ShortCuts.textEditing) return;
        if (Input.GetKeyDown(grabMoveKey))
        {
            if (forceTouchControlForMouse) TouchMoveStart(Input.mousePosition, TowerUI.pointerOverUI);
            else MouseMoveStart(Corvane.Engine.UI.UI.IsPointerOverUI(Input.mousePosition));
        }
        else if (Input.GetKey(grabMoveKey))
        {
            if (forceTouchControlForMouse) TouchMoveUpdate(Input.mousePosition);
            else if (mouseDragging) MouseMoveUpdate(new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        }
        if (Input.GetKeyUp(grabMoveKey))
        {
            if (forceTouchControlForMouse) TouchMoveEnd(Input.mousePosition);
            else MouseMoveEnd();
        }
    }

    // ---------------------------------------------------------------- drags

    /// <summary>A touch begins: the drag is measured from the world point under it.</summary>
    public void TouchMoveStart(Vector2 screenPos, bool overUI)
    {
        zoomEnd = false;
        touchdistmove = 0f;
        touchlastpos = ScreenToWorldPoint(screenPos).XY();
        strokeStartedFromUI = overUI;
        if (!overUI) StopFling();
    }

    /// <summary>
    /// The touch moved: once it has gone 0.45 world units it is a camera drag (so it no longer picks a tile)
    /// and the map follows the finger.
    /// </summary>
    public void TouchMoveUpdate(Vector2 screenPos)
    {
        var w = ScreenToWorldPoint(screenPos).XY();
        touchdistmove += Vector2.Distance(w, touchlastpos);
        if (touchdistmove > 0.45f)
        {
            if (TowerUI.SP != null) TowerUI.SP.cammove[0] = true;
            // The left mouse drag follows the touch speed: the mouse's zoom-grown speed is for the button drag.
            float speed = mSpeedoriginal > 0f ? mSpeedoriginal : mSpeed;
            float f = touchdistmove < 2f ? touchdistmove * speed * 0.01667f * 3f : speed * 0.01667f * 6f;
            var old = rig.localPosition;
            float nx = Mathx.Clamp(old.X - f * (w.X - touchlastpos.X), maxh.X, maxh.Y);
            w = ScreenToWorldPoint(screenPos).XY();
            float ny = Mathx.Clamp(old.Y - f * (w.Y - touchlastpos.Y), maxv.X, maxv.Y);
            var moved = new Vector3(nx, ny, old.Z);
            stroke = (moved - old) / 0.01667f;
            MoveRig(moved);
        }
        touchlastpos = ScreenToWorldPoint(screenPos).XY();
    }

    /// <summary>The touch ended: a drag flings on, a pinch does not; the tower selection gets its touches back.</summary>
    public void TouchMoveEnd(Vector2 screenPos)
    {
        var ui = TowerUI.SP;
        if (!zoomEnd && ui != null && ui.cammove[0]) StartFling();
        touchdistmove = 0f;
        ClearCamMove();
    }

    static void ClearCamMove()
    {
        var ui = TowerUI.SP;
        if (ui == null) return;
        for (int k = 0; k < 3 && k < ui.cammove.Length; k++) ui.cammove[k] = false;
    }

    public void MouseMoveStart(bool overUI)
    {
        strokeStartedFromUI = overUI;
        mouseDragging = !overUI;
        lastMouseDelta = Vector2.Zero;
        if (!overUI) StopFling();
    }

    /// <summary>One frame of a button drag by the mouse axes: the map follows the pointer.</summary>
    public void MouseMoveUpdate(Vector2 d)
    {
        float step = MathF.Min(0.5f, Time.unscaledDeltaTime);
        var old = rig.localPosition;
        // The second duel player looks from the other side, so the drag turns round with the view.
        float dx = inverseCamera * (UseR.portraitMode ? 1.2f * d.Y : -1.2f * d.X);
        float dy = inverseCamera * -1.8f * (UseR.portraitMode ? d.X : d.Y);
        float nx = Mathx.Clamp(old.X + mSpeed * step * dx, maxh.X, maxh.Y);
        float ny = Mathx.Clamp(old.Y + mSpeed * step * dy, maxv.X, maxv.Y);
        var moved = new Vector3(nx, ny, old.Z);
        lastMouseDelta = step > 0f ? (moved - old).XY() / step * 0.01667f : Vector2.Zero;
        MoveRig(moved);
    }

    /// <summary>The button is released: the view flings on with the last frame's movement.</summary>
    public void MouseMoveEnd()
    {
        if (mouseDragging && lastMouseDelta != Vector2.Zero)
        {
            stroke = new Vector3(lastMouseDelta / 0.01667f, 0f);
            StartFling();
        }
        mouseDragging = false;
    }

    /// <summary>One frame of key movement.</summary>
    public void HotKeyCameraMove(Vector2 dir)
    {
        if (cam == null || disableCamera || (Game.SP != null && Game.SP.aMenuActive)) return;
        lastArrowKeyInput += dir * Time.unscaledDeltaTime * 1.4f;
        var old = rig.localPosition;
        float nx = Mathx.Clamp(old.X + lastArrowKeyInput.X * inverseCamera * mSpeed * (UseR.portraitMode ? -0.5f : 0.5f), maxh.X, maxh.Y);
        float ny = Mathx.Clamp(old.Y + lastArrowKeyInput.Y * inverseCamera * mSpeed, maxv.X, maxv.Y);
        MoveRig(new Vector3(nx, ny, old.Z));
    }

    void MoveRig(Vector3 p)
    {
        rig.localPosition = p;
        screenMoved = true;
    }

    // ---------------------------------------------------------------- fling

    void StartFling()
    {
        StopFling();
        cameraStroke = StartCoroutine(CameraStroke());
    }

    void StopFling()
    {
        if (cameraStroke != null && cameraStroke.IsRunning) StopCoroutine(cameraStroke);
        cameraStroke = null;
    }

    public IEnumerator CameraStroke()
    {
        var v = new Vector2(stroke.X, stroke.Y);
        yield return null;
        float t = 0f;
        while (t < 1f)
        {
            float dt = Time.unscaledDeltaTime;
            t += 2f * dt;
            var p = rig.localPosition + new Vector3(v * thrustCurve(Mathx.Clamp01(t)) * dt * 0.65f, 0f);
            if (!perspective) p.X = Mathx.Clamp(p.X, maxh.X, maxh.Y);
            p.Y = Mathx.Clamp(p.Y, maxv.X, maxv.Y);
            rig.localPosition = p;
            if (perspective) UpdateMapBounds();
            screenMoved = true;
            yield return null;
        }
        cameraStroke = null;
    }

    // ---------------------------------------------------------------- shake

    /// <summary>Shakes the camera for 0.33 s of real time, unless the player turned shaking off.</summary>
    public void StartCameraShake(float shakeAmount)
    {
        if (UseR.SP == null || !UseR.SP.SCameraShake || cam == null) return;
        if (cameraShake != null && cameraShake.IsRunning)
        {
            StopCoroutine(cameraShake);
            cam.transform.localPosition = shakePos;
        }
        if (perspective) shakeAmount *= (cam.fieldOfView - 10f) * 0.033f;
        cameraShake = StartCoroutine(CameraShake(shakeAmount));
    }

    /// <summary>Shakes the camera about its rest place; pans move the rig, so they carry the rest place along.</summary>
    public IEnumerator CameraShake(float shakeAmount)
    {
        var camT = cam!.transform;
        shakePos = camT.localPosition;
        float end = Time.unscaledTime + 0.33f;
        while (Time.unscaledTime < end)
        {
            // A look only: the effects stream, so whether a player shakes never moves the seeded map stream.
            var target = shakePos + RandomPlus.InsideUnitSphereForEffects() * shakeAmount;
            camT.localPosition = Vector3.Lerp(camT.localPosition, target, Mathx.Clamp01(3f * Time.unscaledDeltaTime));
            yield return null;
        }
        camT.localPosition = shakePos;
        cameraShake = null;
    }
}
