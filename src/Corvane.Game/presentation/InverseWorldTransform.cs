using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Mirrors its object for the joining player of a mirrored duel ("InverseWorld").</summary>
public class InverseWorldTransform : Component
{
    public bool inversed { get; private set; }

    // "InverseWorld" is raised while the game scene is being built, so listening starts at creation.
    protected override void OnEnable() => Messenger.AddListener("InverseWorld", Inverse);

    protected override void OnDisable() => Messenger.RemoveListener("InverseWorld", Inverse);

    public void Inverse()
    {
        inversed = !inversed;
        transform.localRotation = transform.localRotation * Mathx.RotZ(180f);
    }
}
