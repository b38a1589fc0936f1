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

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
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
