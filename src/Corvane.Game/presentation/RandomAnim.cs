using Corvane.Engine;

namespace Corvane.Game;

/// <summary>On an animator state: now and then sets one of its triggers at random, from the effects stream.</summary>
public class RandomAnim : StateMachineBehaviour
{
    public string[] listOfTriggers = { "Random1", "Random2" };
    public float nextAnimMin = 15f;
    public float nextAnimMax = 30f;
    public float nextAnim = 1f;

    public override void OnStateEnter(Animator animator) => nextAnim = RandomPlus.RangeForEffects(nextAnimMin, nextAnimMax);

    public override void OnStateUpdate(Animator animator)
    {
        nextAnim -= Time.deltaTime;
        if (nextAnim >= 0f) return;
        if (listOfTriggers.Length > 0) animator.SetTrigger(listOfTriggers[RandomPlus.RangeForEffects(0, listOfTriggers.Length)]);
        nextAnim = RandomPlus.RangeForEffects(nextAnimMin, nextAnimMax);
    }
}
