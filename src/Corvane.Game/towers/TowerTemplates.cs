using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The tower templates, registered under the names the tower type table gives them: "Rock",
/// "Tower0" (the blocker), "Tower1" to "Tower10" and "Tower40" (the one-cell blocker).
/// </summary>
public static class TowerTemplates
{
    public const string BlockerTag = "blockertower";

    /// <summary>Registers every tower template that is not registered yet.</summary>
    public static void Register()
    {
        Add("Rock", -1, false, "Untagged");
        Add("Tower0", 0, false, BlockerTag);
        for (int id = 1; id <= 10; id++) Add("Tower" + id, id, false, "Untagged");
        Add("Tower40", 40, true, BlockerTag);
    }

    static void Add(string name, int type, bool smallBlocker, string tag)
    {
        if (Template.Find(name) != null) return;
        Template.Register(name, () =>
        {
            var go = new GameObject(name) { tag = tag };
            // Firing kinds carry a turret as their first child; a new one faces the start.
            if (tag != BlockerTag && type > 0) new GameObject("Turret").transform.SetParent(go.transform, false);
            go.AddComponent<Towerinfo>(t =>
            {
                t.type = type;
                t.smallBlocker = smallBlocker;
            });
            return go;
        });
    }
}
