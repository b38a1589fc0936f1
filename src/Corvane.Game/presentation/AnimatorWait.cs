using Corvane.Engine;

namespace Corvane.Game;

/// <summary>On an animator state: sets a trigger every <see cref="waitTime"/> game seconds while the state lasts.</summary>
public class AnimatorWait : StateMachineBehaviour
{
    public float waitTime = 1f;
    public string waitTriggerName = "WaitEnd";
    public float start;

    public override void OnStateEnter(Animator animator) => start = Time.time;

    public override void OnStateUpdate(Animator animator)
    {
        if (Time.time <= start + waitTime) return;
        animator.SetTrigger(waitTriggerName);
        start = Time.time;
    }
}
