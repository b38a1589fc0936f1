using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The game camera controller, as the match reads it: its camera, bounds and the shake.</summary>
public class CameraMove : Component
{
    public static CameraMove? SP;

    /// <summary>The game camera.</summary>
    public Camera? cam;
    public bool perspective = true;
    /// <summary>Lower and upper bound of the camera's x.</summary>
    public Vector2 maxh;
    /// <summary>Lower and upper bound of the camera's y.</summary>
    public Vector2 maxv;
    public bool screenMoved;

    Routine? shake;
    Vector3 shakeStart;
    bool dragTracking;
    Vector3 dragStartWorld;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>
    /// Takes touch 0 for the camera once a one-finger drag has moved more than 0.45 world units
    /// (never starting over the interface) and gives every touch back when it ends.
    /// </summary>
    protected override void Update()
    {
        var ui = TowerUI.SP;
        if (ui == null || cam == null) return;
        if (Input.touchCount == 0) { dragTracking = false; return; }
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                dragTracking = !TowerUI.pointerOverUI && cam.ScreenPointToGround(t.position, out dragStartWorld);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (dragTracking && !ui.cammove[0] && cam.ScreenPointToGround(t.position, out var now)
                    && Vector2.Distance(now.XY(), dragStartWorld.XY()) > 0.45f)
                    ui.cammove[0] = true;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                for (int k = 0; k < 3 && k < ui.cammove.Length; k++) ui.cammove[k] = false;
                dragTracking = false;
                break;
        }
    }

    /// <summary>Shakes the camera for 0.33 s of real time, unless the player turned shaking off.</summary>
    public void StartCameraShake(float shakeAmount)
    {
        if (UseR.SP == null || !UseR.SP.SCameraShake || cam == null) return;
        if (shake != null && shake.IsRunning)
        {
            StopCoroutine(shake);
            cam.transform.localPosition = shakeStart;
        }
        if (perspective) shakeAmount *= (cam.fieldOfView - 10f) * 0.033f;
        shake = StartCoroutine(Shake(shakeAmount));
    }

    IEnumerator Shake(float amount)
    {
        var camT = cam!.transform;
        shakeStart = camT.localPosition;
        float end = Time.unscaledTime + 0.33f;
        while (Time.unscaledTime < end)
        {
            var target = shakeStart + EngineRandom.insideUnitSphere * amount;
            camT.localPosition = Vector3.Lerp(camT.localPosition, target, Mathx.Clamp(3f * Time.unscaledDeltaTime, 0f, 1f));
            yield return null;
        }
        camT.localPosition = shakeStart;
        shake = null;
    }
}
