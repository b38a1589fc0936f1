using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A page indicator: its press snaps the battle page to the page of the button's index among its siblings.</summary>
public class MenuBattleGoToPage : Component
{
    public ScrollSnap? snap;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(GoToPage);

    public void GoToPage()
    {
        var s = snap ?? MenuBattle.SP?.scrollSnap;
        s?.GoToPage(transform.GetSiblingIndex());
    }
}
