using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Page 4: the map editor's entry and the stored maps.</summary>
public class MenuEditorPage : MenuPage
{
    public static MenuEditorPage Build(Transform parent) => Create<MenuEditorPage>(parent, Menu.PageEditor, "Map Editor", placeholder: true);
}
