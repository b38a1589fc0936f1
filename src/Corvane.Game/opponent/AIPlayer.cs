using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A placeholder computer player without behaviour; the balance runner keeps a reference to it.</summary>
public class AIPlayer : Component
{
    public List<Towerinfo> mainTowers = new();
    public List<Towerinfo>? blockers;

    public void AutoBalancerAI() { }
    public void Build() { }
    public void BuildOptimalTower() { }
    public void Maze() { }
    public void UpgradeTowers() { }
}
