using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Mirrors its object for the joining player of a mirrored duel ("InverseWorld").</summary>
public class InverseWorldTransform : Component
{
    public bool inversed { get; private set; }

    // The bus is emptied when a scene has loaded, so listening starts with the first frame.
    protected override void Start() => Messenger.AddListener("InverseWorld", Inverse);

    protected override void OnDestroy() => Messenger.RemoveListener("InverseWorld", Inverse);

    public void Inverse()
    {
        if (!EngineObject.IsAlive(this)) return;
        inversed = !inversed;
        transform.localRotation = transform.localRotation * Mathx.RotZ(180f);
    }
}
