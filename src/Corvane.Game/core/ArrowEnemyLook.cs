using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Shows a preview arrow's state: its colour (yellow, or a speed field's) and the number of its leg.</summary>
public class ArrowEnemyLook : Component
{
    public MeshRenderer? look;
    public TextLabel? label;
    ArrowEnemy? arrow;

    protected override void Awake() => arrow = GetComponent<ArrowEnemy>();

    protected override void LateUpdate()
    {
        if (arrow == null) return;
        if (look != null && look.color != arrow.color) look.color = arrow.color;
        if (label != null)
        {
            label.text = arrow.checkpointNumber;
            if (label.gameObject.activeSelf != arrow.labelVisible) label.gameObject.SetActive(arrow.labelVisible);
        }
    }
}
