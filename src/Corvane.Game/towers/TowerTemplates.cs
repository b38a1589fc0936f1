/*
 * Supplies the game objects that building and the build controls look up by name. Register hands
 * Template a factory for each tower, marker and popup, skipping names already taken, so calling it
 * again adds nothing. Add's factory assembles shapes, weapon, Towerinfo and SkinSwitch, while
 * AddMarker and AddPopup make a flat quad or a text label. Popups only looks templates up, so
 * Register has to run before it for these popups to be found. The strings are the link between the
 * two, and TowerUI also falls back to "Tower" plus the type id.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The tower templates, registered under the names the tower type table gives them: "Rock",
/// "Tower0" (the blocker), "Tower1" to "Tower10" and "Tower40" (the one-cell blocker); and the
/// markers and refusal popups of the build controls. The skin pack's models dress them; without one, plain primitives.
/// </summary>
public static class TowerTemplates
{
    /// <summary>
    /// The stats panel and the upgrade checks compare against this tag, so a template carrying it
    /// shows no tower stats and takes no upgrades from the buttons.
    /// </summary>
    public const string BlockerTag = "blockertower";

    /// <summary>
    /// One colour per firing kind, read at id - 1 for ids 1 to 10; a longer loop in Register needs
    /// more entries or it throws.
    /// </summary>
    static readonly Color[] KindColors =
    {
        new(0.85f, 0.35f, 0.30f), new(0.90f, 0.65f, 0.25f), new(0.70f, 0.30f, 0.70f), new(0.95f, 0.45f, 0.15f),
        new(0.35f, 0.55f, 0.95f), new(0.35f, 0.80f, 0.40f), new(0.90f, 0.85f, 0.35f), new(0.25f, 0.75f, 0.80f),
        new(0.75f, 0.20f, 0.20f), new(0.45f, 0.35f, 0.60f),
    };

    /// <summary>Registers every tower template that is not registered yet.</summary>
    public static void Register()
    {
        // Type -1 marks a rock: the negative type selects the rock skin here, and TowerUI treats
        // such an entry as a removal rather than a tower sale.
        Add("Rock", -1, false, "Rock", new Color(0.45f, 0.43f, 0.40f));
        Add("Tower0", 0, false, BlockerTag, new Color(0.75f, 0.72f, 0.62f));
        for (int id = 1; id <= 10; id++)
            Add("Tower" + id, id, false, "Untagged", KindColors[id - 1]);
        Add("Tower40", 40, true, BlockerTag, new Color(0.75f, 0.72f, 0.62f));

        AddMarker("TowerHighlight", new Color(0.3f, 1f, 0.3f, 0.45f), 0.95f);
        AddMarker("TowerHighlightSelect", new Color(1f, 0.92f, 0.2f, 0.45f), 0.95f);
        // Popups finds these by the same strings, so a name changed here must be changed there
        // too.
        AddPopup("BlockedCP", "Blocks the path");
        AddPopup("BlockedTP", "Blocks a teleport");
        AddPopup("BlockedEnemy", "Opponent's area");
        AddPopup("BlockedYellowStripe", "No building here");
        AddPopup("BlockedRock", "Rock");
        AddPopup("BlockedMoney", "Money Spot");
        AddPopup("BlockedMoneyEnemy", "Opponent's Money Spot");
        AddPopup("BlockedDirectCP", "Checkpoint");
        AddPopup("BlockedDirectTP", "Teleport");
        AddPopup("BlockedDirectUniversalTP", "Underground passage");
        AddPopup("BlockedAlreadyTaken", "Already taken");
    }

    /// <summary>The refusal popups of the build controls.</summary>
    public static TowerUI.blockedPrefabs Popups() => new()
    {
        CP = Template.Find("BlockedCP"),
        TP = Template.Find("BlockedTP"),
        Enemy = Template.Find("BlockedEnemy"),
        YellowStripe = Template.Find("BlockedYellowStripe"),
        Rock = Template.Find("BlockedRock"),
        Money = Template.Find("BlockedMoney"),
        MoneyEnemy = Template.Find("BlockedMoneyEnemy"),
        DirectCP = Template.Find("BlockedDirectCP"),
        DirectTP = Template.Find("BlockedDirectTP"),
        DirectUniversalTP = Template.Find("BlockedDirectUniversalTP"),
        AlreadyTaken = Template.Find("BlockedAlreadyTaken"),
    };

    static void Add(string name, int type, bool smallBlocker, string tag, Color color)
    {
        // The first registration of a name wins, so a template registered earlier under this name
        // is kept.
        if (Template.Find(name) != null) return;
        Template.Register(name, () =>
        {
            var go = new GameObject(name) { tag = tag };
            // A one-cell tower is about half as wide as a two-cell one. The test on 39 matches the
            // build code, where type ids from 40 up take one cell.
            float size = smallBlocker || type > 39 ? 0.42f : 0.85f;
            // With a model in the skin pack the template keeps only the parts the game uses, not their looks.
            var pack = UseR.SP?.skinPackLoaded;
            // Read when the factory runs, not when Register does. A type beyond the pack's Towers
            // array or with an empty entry falls back to plain shapes, as does a rock when the
            // pack has none.
            bool skinned = pack != null && (type < 0 ? pack.Rock.Length > 0 : type < pack.Towers.Length && pack.Towers[type] != null);
            Transform skinParent = go.transform;
            if (tag != BlockerTag && type > 0)
            {
                // Firing kinds carry a turret as their first child; a new one faces the start.
                var turret = new GameObject("Turret", Vector3.Zero, go.transform);
                var turretScale = new Vector3(size * 0.45f, size * 0.45f, size * 0.5f);
                // The transform is set even when the look is left out, because the Skin holder
                // below is computed from this scale and height.
                Shape(turret, PrimitiveType.Cylinder, color, turretScale, -size * 0.7f, default, !skinned);
                // in the turret's scaled space: sticks out along its x, which the turning aims
                Shape(new GameObject("Barrel", Vector3.Zero, turret.transform), PrimitiveType.Cube, color,
                    new Vector3(1.1f, 0.27f, 0.24f), 0f, new Vector3(0.67f, 0f, 0f), !skinned);
                // Hangs on the root, not the turret, so it stays still while the turret turns. Its
                // centre lies at half its height, which puts its underside on the ground.
                Shape(new GameObject("Base", Vector3.Zero, go.transform), PrimitiveType.Cube, new Color(color.r * 0.7f, color.g * 0.7f, color.b * 0.7f),
                    new Vector3(size, size, size * 0.4f), -size * 0.2f, default, !skinned);
                // The model turns with the turret but stands on the ground in tower units.
                var holder = new GameObject("Skin", Vector3.Zero, turret.transform);
                // Undoes the turret's scale, so a model below it keeps its own size.
                holder.transform.localScale = new Vector3(1f / turretScale.X, 1f / turretScale.Y, 1f / turretScale.Z);
                // Undoes the turret's lift as well: at size 0.85 this is 0.595 / 0.425 = 1.4,
                // which the turret's scale turns back into 0.595, cancelling its -0.595.
                holder.transform.localPosition = new Vector3(0f, 0f, size * 0.7f / turretScale.Z);
                skinParent = holder.transform;
            }
            else
            {
                // Blockers and rocks are one cube with its centre at half its height: a rock of
                // size 0.85 is 0.68 tall and centred at -0.34.
                Shape(new GameObject("Model", Vector3.Zero, go.transform), PrimitiveType.Cube, color,
                    new Vector3(size, size, type < 0 ? size * 0.8f : size * 0.5f), type < 0 ? -size * 0.4f : -size * 0.25f, default, !skinned);
            }
            // the ground splat; the skin pack gives its picture
            SpriteRenderer? splat = null;
            if (type >= 0)
            {
                // Raised by 0.01 so that it does not lie in the same plane as the ground. Rocks
                // get none, and their baseSprite stays null.
                var splatObj = new GameObject("Splat", new Vector3(0f, 0f, -0.01f), go.transform);
                splatObj.transform.localScale = new Vector3(size, size, 1f);
                splat = splatObj.AddComponent<SpriteRenderer>();
            }
            // Has to come before the weapon lookup further down, which would otherwise find
            // nothing to give to SkinSwitch.
            TowerWeapon.EquipTemplate(go, type);
            go.AddComponent<Towerinfo>(t =>
            {
                t.type = type;
                t.smallBlocker = smallBlocker;
                t.baseSprite = splat;
            });
            if (type >= 0)
            {
                var weapon = go.GetComponent<TowerWeapon>();
                go.AddComponent<SkinSwitch>(k =>
                {
                    k.type = SkinSwitch.Type.tower;
                    k.id = type;
                    // For firing kinds this is the Skin holder under the turret, so the model
                    // turns with it; for blockers it is the root object.
                    k.parent = skinParent;
                    k.parentSecondary = splat?.transform;
                    k.towerWeapon = weapon;
                });
            }
            else go.AddComponent<SkinSwitch>(k => k.type = SkinSwitch.Type.rock);
            return go;
        });
    }

    // Height grows towards negative z.
    static void Shape(GameObject go, PrimitiveType kind, Color color, Vector3 scale, float z, Vector3 offset = default, bool look = true)
    {
        go.transform.localPosition = offset + new Vector3(0f, 0f, z);
        go.transform.localScale = scale;
        // Placement is already done at this point; only the mesh is skipped when a skin supplies
        // the looks.
        if (!look) return;
        go.AddComponent<MeshRenderer>(m =>
        {
            m.primitive = kind;
            // A new material for each shape, so the colour of one part does not reach another.
            m.sharedMaterial = new Material { color = color };
        });
    }

    static void AddMarker(string name, Color color, float scale)
    {
        if (Template.Find(name) != null) return;
        Template.Register(name, () =>
        {
            // Higher than the splat's -0.01, so with both at ground level the marker lies on top
            // of it.
            var go = new GameObject(name, new Vector3(0f, 0f, -0.02f));
            go.transform.localScale = new Vector3(scale, scale, 1f);
            go.AddComponent<MeshRenderer>(m =>
            {
                m.primitive = PrimitiveType.Quad;
                m.sharedMaterial = new Material { color = color, unlit = true };
            });
            return go;
        });
    }

    static void AddPopup(string name, string text)
    {
        if (Template.Find(name) != null) return;
        Template.Register(name, () =>
        {
            // One unit up, beyond the turret centre at about -0.6, so that the text is not placed
            // inside a tower.
            var go = new GameObject(name, new Vector3(0f, 0f, -1f));
            go.AddComponent<TextLabel>(l =>
            {
                l.text = text;
                l.fontSize = 0.5f;
                l.bold = true;
                l.color = new Color(1f, 0.35f, 0.3f);
                l.outlineColor = Color.black;
            });
            return go;
        });
    }
}
