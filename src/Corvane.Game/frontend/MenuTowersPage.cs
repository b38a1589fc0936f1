using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Page 1: the towers, with a card per tower type and its level.</summary>
public class MenuTowersPage : MenuPage
{
    /// <summary>The tower card chosen on this page, if any; leaving the page deselects it.</summary>
    public GameObject? selectedCard;
    public MenuTowers? towers;

    public static MenuTowersPage Build(Transform parent)
    {
        var page = Create<MenuTowersPage>(parent, Menu.PageTowers, "Towers", placeholder: false);
        page.towers = page.gameObject.AddComponent<MenuTowers>(t => { t.content = page.content; t.pageCanvas = page.canvas; });
        return page;
    }

    public void DeselectCard()
    {
        if (selectedCard != null && IsAlive(selectedCard)) selectedCard.SetActive(false);
        selectedCard = null;
        TowersBuyButton.selectedOne?.DeActivate();
    }
}
