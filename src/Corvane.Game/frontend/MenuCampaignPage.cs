/*
 * Builds the campaign page in code: a column of constellation buttons, a column of mission buttons
 * and a detail panel. The page holds no selection logic; its buttons forward presses to the
 * current Campaign.SP, and a press does nothing while that is null. Build creates the widgets
 * first, then adds a Campaign component to the page's object and hands it the references.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Page 3: the campaign's constellations and missions.</summary>
public class MenuCampaignPage : MenuPage
{
    public Campaign? campaign;

    public static MenuCampaignPage Build(Transform parent)
    {
        var page = Create<MenuCampaignPage>(parent, Menu.PageCampaign, "Campaign", placeholder: false);
        var body = page.content!;
        var all = Campaign.constellations;
        var stars = new Button[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            // A copy per pass, because the lambda would otherwise share the loop variable and each
            // button would send its final value.
            int k = i;
            // Constellations and missions share MapSelected, told apart by sign: constellation 0
            // sends -1 and constellation 2 sends -3, while missions send 0 and up. The extra one
            // keeps constellation 0 from colliding with mission 0.
            stars[i] = UIHelpers.Button(body, "Constellation" + i, "Constellation " + (i + 1), 20f, new Vector2(0f, 1f),
                new Vector2(130f, -40f - i * 62f), new Vector2(220f, 52f), () => Campaign.SP?.MapSelected(-(k + 1)));
        }
        // One set of mission buttons serves all constellations, so it is sized for the longest:
        // with 5, 8 and 6 missions, 8 buttons are made. Max throws on an empty sequence, hence the
        // zero case.
        int most = all.Length == 0 ? 0 : all.Max(c => c.missions.Length);
        var missions = new Button[most];
        for (int j = 0; j < most; j++)
        {
            int k = j;
            missions[j] = UIHelpers.Button(body, "Mission" + j, "Mission " + (j + 1), 17f, new Vector2(0f, 1f),
                new Vector2(400f, -34f - j * 44f), new Vector2(250f, 38f), () => Campaign.SP?.MapSelected(k), new Color(0.2f, 0.3f, 0.5f, 1f));
            if (UIHelpers.LabelOf(missions[j]) is { } l) l.alignment = TextAnchor.MiddleLeft;
        }
        // Clear of the bottom bar.
        var info = UIHelpers.Panel(body, "Mission", new Vector2(1f, 1f), new Vector2(-300f, -90f), new Vector2(560f, 480f), new Color(0.12f, 0.14f, 0.2f, 0.95f));
        var t = info.transform;
        // The heading and the description, wave and damage lines start empty; Campaign receives
        // them below.
        var heading = UIHelpers.Label(t, "Heading", "", 26f, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(520f, 44f));
        var desc = UIHelpers.Label(t, "Description", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(520f, 120f));
        desc.wordWrap = true;
        var wave = UIHelpers.Label(t, "WaveTarget", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(520f, 36f));
        var best = UIHelpers.Label(t, "BestDamage", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(520f, 36f));
        var server = UIHelpers.Label(t, "BestServerDamage", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(520f, 36f));
        var avatar = UIHelpers.Panel(t, "HolderAvatar", new Vector2(1f, 1f), new Vector2(-36f, -290f), new Vector2(40f, 40f), Color.white);
        // Starts hidden, or a blank white square would show beside the empty server line.
        avatar.gameObject.SetActive(false);
        var locked = UIHelpers.Label(t, "Locked", "Complete the previous constellation first.", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(520f, 36f));
        locked.color = new Color(1f, 0.55f, 0.4f, 1f);
        var narrate = UIHelpers.Button(t, "Narration", "Play narration", 18f, new Vector2(0f, 0f), new Vector2(30f, 73f), new Vector2(180f, 44f),
            () => Campaign.SP?.StopAudio(), new Color(0.25f, 0.3f, 0.45f, 1f));
        var reader = info.gameObject.AddComponent<AudioSource>();
        var start = UIHelpers.Button(t, "StartMission", "Start mission", 26f, new Vector2(0.5f, 0f), new Vector2(120f, 60f), new Vector2(290f, 70f),
            () => Campaign.SP?.StartChosen(), new Color(0.2f, 0.6f, 0.3f, 1f));
        // Added last, since its setup needs the finished widgets. Both arrays keep button order,
        // so an array index matches the number its button sends.
        page.campaign = page.gameObject.AddComponent<Campaign>(c =>
        {
            c.canvas = page.canvas;
            c.constellationButtons = stars;
            c.missionButtons = missions;
            c.heading = heading;
            c.missionDesc = desc;
            c.waveTarget = wave;
            c.bestDamage = best;
            c.bestServerDamage = server;
            c.bestServerDamageAvatar = avatar;
            // The object is passed rather than the label, so the whole notice can be switched on
            // or off.
            c.lockedText = locked.gameObject;
            c.missionStart = start;
            c.missionReader = reader;
            c.narrationLabel = UIHelpers.LabelOf(narrate);
        });
        return page;
    }
}
