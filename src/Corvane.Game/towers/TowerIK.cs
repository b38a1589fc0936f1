using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Turns a tower figure's head part of the way towards what it shoots at during a wave, and towards the
/// camera between waves; limbs with a target transform are placed on it.
/// </summary>
public class TowerIK : Component, IAnimatorIKHandler
{
    public Animator? animator;
    public Transform? rightFootObj;
    public Transform? leftFootObj;
    public Transform? rightHand;
    public Transform? lookObj;
    /// <summary>The weapon's current target (set at each new pick).</summary>
    public Transform? lookObjWave;
    public float lookAtAmount = 0.4f;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        lookObj = CameraMove.SP != null ? CameraMove.SP.transform : Camera.main?.transform;
    }

    public void OnAnimatorIK(Animator a)
    {
        if (Globals.SP is { waveon: true })
        {
            if (lookObjWave != null)
            {
                a.SetLookAtWeight(lookAtAmount);
                a.SetLookAtPosition(lookObjWave.position);
            }
            else a.SetLookAtWeight(0f);
        }
        else if (lookObj != null)
        {
            a.SetLookAtWeight(lookAtAmount);
            a.SetLookAtPosition(lookObj.position);
        }
        Limb(a, AvatarIKGoal.RightFoot, rightFootObj);
        Limb(a, AvatarIKGoal.LeftFoot, leftFootObj);
        Limb(a, AvatarIKGoal.RightHand, rightHand);
    }

    static void Limb(Animator a, AvatarIKGoal goal, Transform? target)
    {
        if (target == null) return;
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
        a.SetIKPosition(goal, target.position);
        a.SetIKRotation(goal, target.rotation);
    }
}
