using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Mirrors its object for the joining player of a mirrored duel ("InverseWorld").</summary>
public class InverseWorldTransform : Component
{
    /// <summary>Added to the local position; an x of 9999 means "do not move".</summary>
    public Vector3 posAdd = new(9999f, 0f, 0f);
    public Vector3 rot = new(0f, 0f, 180f);
    public bool inversed { get; private set; }

    // "InverseWorld" is raised while the game scene is being built, so listening starts at creation.
    protected override void OnEnable() => Messenger.AddListener("InverseWorld", Inverse);

    protected override void OnDisable() => Messenger.RemoveListener("InverseWorld", Inverse);

    public void Inverse()
    {
        inversed = true;
        transform.localRotation = Mathx.FromEuler(rot);
        if (posAdd.X != 9999f) transform.localPosition += posAdd;
    }
}
