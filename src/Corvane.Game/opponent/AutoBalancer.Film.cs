using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Filmed frames of the tower under test: once it has dealt damage, the main camera rides a rig around it
/// and the runner photographs 30 frames in slow motion, each a step further along the rig's trailer move.
/// </summary>
public partial class AutoBalancer
{
    public const int FilmedFrames = 30;
    public const string TrailerState = "Trailer Camera";

    /// <summary>Build at speed 1 and film the tower under test with the camera rig.</summary>
    public bool emptyMapScreenshotsWithTowers;
    /// <summary>The camera rig: its first child carries an animator with the state "Trailer Camera"; none takes <see cref="TrailerRig"/>.</summary>
    public Template? cameraRoot;

    /// <summary>
    /// The rig the runner brings: a child that circles the tower once over the state's second, above and
    /// outside it, looking at the tower's foot.
    /// </summary>
    public static GameObject TrailerRig(Vector3 at)
    {
        var rig = new GameObject("TrailerRig", at);
        var arm = new GameObject("TrailerArm", at, rig.transform);
        var anim = arm.AddComponent<Animator>();
        anim.AddState(TrailerState, Tween.Custom(1f, (go, t) =>
        {
            float a = t * MathF.Tau;
            var local = new Vector3(3.2f * MathF.Cos(a), 3.2f * MathF.Sin(a), -2.6f);
            go.transform.localPosition = local;
            go.transform.localRotation = Camera.LookRotation(-local, -Vector3.UnitZ);
        }));
        return rig;
    }

    /// <summary>The filmed frames of the tower under test in this wave (see the class summary).</summary>
    public IEnumerator ScreenshotCameraZoomed()
    {
        yield return new WaitForSeconds(RandomPlus.RangeForEffects(3f, 7f));
        var tower = mainTower;
        var cam = CameraMove.SP?.cam ?? Camera.main;
        if (tower == null || !IsAlive(tower) || cam == null) yield break;
        var at = tower.transform.position;
        var rig = cameraRoot != null ? Instantiate(cameraRoot, at, Quaternion.Identity) : TrailerRig(at);
        var arm = rig.transform.childCount > 0 ? rig.transform.GetChild(0) : rig.transform;
        var anim = arm.GetComponent<Animator>();
        // The rig steers the camera from here on; the player's camera control would pull it back.
        if (CameraMove.SP != null) CameraMove.SP.enabled = false;
        cam.fieldOfView = 90f;
        cam.transform.SetParent(arm, false);
        cam.transform.localPosition = Vector3.Zero;
        cam.transform.localRotation = Quaternion.Identity;

        var info = tower.GetComponent<Towerinfo>();
        while (info != null && IsAlive(info) && info.damagePerWave <= 0f && Globals.SP is { waveon: true }) yield return null;
        Game.SetTimeScale(0.05f);
        if (Game.SP != null) Game.SP.gamespeed = 1;
        int maps = Math.Max(1, runs);
        for (int frame = 0; frame < FilmedFrames; frame++)
        {
            if (anim != null)
            {
                anim.Play(TrailerState);
                float at01 = runsDone / (float)maps + 1f / maps * frame / FilmedFrames;
                anim.Step(at01 * (anim.currentStateLength));
            }
            Screenshot("Frame_" + frame.ToString("000", System.Globalization.CultureInfo.InvariantCulture), false);
            yield return new WaitForSeconds(0.05f);
        }
        SetSpeed(16f);
    }
}
