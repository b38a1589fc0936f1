using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Page 3: the campaign's constellations and missions.</summary>
public class MenuCampaignPage : MenuPage
{
    public static MenuCampaignPage Build(Transform parent) => Create<MenuCampaignPage>(parent, Menu.PageCampaign, "Campaign", placeholder: true);
}
