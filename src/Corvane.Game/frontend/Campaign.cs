using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Platform;
using System.Numerics;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The campaign: constellations of missions on stored maps, the player's progress in the "CP_" keys,
/// and the campaign panel of the menu that shows them and starts a mission. The match core applies
/// a mission's result to the same keys at the end of the match.
/// </summary>
public class Campaign : Component
{
    public sealed class Mission
    {
        public Button? button;
        /// <summary>The mission description.</summary>
        public string text = "";
        public string title = "";
        /// <summary>The whole stored map as a map string.</summary>
        public string map = "";
        public AudioClip? audio;
        /// <summary>The wave to reach.</summary>
        public int targetWave = 10;
    }

    public sealed class Constellation
    {
        public string constellationText = "";
        public AudioClip? constellationAudio;
        public Button? constellationButton;
        public Mission[] missions = Array.Empty<Mission>();
        /// <summary>Index of the mission last chosen.</summary>
        public int selectedMissionId;
        public Mission? selectedMission => selectedMissionId >= 0 && selectedMissionId < missions.Length ? missions[selectedMissionId] : null;
        /// <summary>Equal to its position in the campaign.</summary>
        public int constellationID;
        /// <summary>The frontier's index.</summary>
        public int unlockedMissions;
        /// <summary>Global mission id of its mission 0.</summary>
        public int missionStartID;
    }

    // ------------------------------------------------------------------ content (content/campaign.json)

    public const string ContentResource = "Corvane.Game.content.campaign.json";

    public sealed class ContentFile
    {
        public int version;
        public List<ContentConstellation> constellations = new();
    }

    public sealed class ContentConstellation
    {
        public string text = "";
        public List<ContentMission> missions = new();
    }

    public sealed class ContentMission
    {
        public string title = "";
        public string text = "";
        public int targetWave;
        public string map = "";
    }

    /// <summary>The campaign's content file as shipped with the game.</summary>
    public static ContentFile ReadContent()
    {
        using var s = typeof(Campaign).Assembly.GetManifestResourceStream(ContentResource)
            ?? throw new InvalidOperationException("campaign content missing from the game's content");
        return JsonSerializer.Deserialize<ContentFile>(s, new JsonSerializerOptions { IncludeFields = true })
            ?? throw new InvalidOperationException("campaign content does not read");
    }

    /// <summary>The constellations of the content, with their global mission ids.</summary>
    public static Constellation[] FromContent(ContentFile file)
    {
        var list = new List<Constellation>();
        int start = 0;
        foreach (var c in file.constellations)
        {
            var missions = c.missions.Select(m => new Mission { text = m.text, title = m.title, map = m.map, targetWave = m.targetWave }).ToArray();
            list.Add(new Constellation { constellationID = list.Count, constellationText = c.text, missions = missions, missionStartID = start });
            start += missions.Length;
        }
        return list.ToArray();
    }

    static readonly WorldLocal<Constellation[]> constellationsLocal = new(() => FromContent(ReadContent()));
    /// <summary>The campaign, in id order.</summary>
    public static Constellation[] constellations { get => constellationsLocal.Value; set => constellationsLocal.Value = value; }

    static readonly WorldLocal<Campaign?> SPLocal = new();
    public static Campaign? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>Best damage of all players per global mission id; empty until the title data says.</summary>
    static readonly WorldLocal<int[]> bestDamagesLocal = new(() => Array.Empty<int>());
    public static int[] bestDamages { get => bestDamagesLocal.Value; set => bestDamagesLocal.Value = value; }
    static readonly WorldLocal<string[]> bestDamagesFabIDLocal = new(() => Array.Empty<string>());
    /// <summary>Backend player id of each best's holder, same indices.</summary>
    public static string[] bestDamagesFabID { get => bestDamagesFabIDLocal.Value; set => bestDamagesFabIDLocal.Value = value; }
    static readonly WorldLocal<Constellation> selectedConstellationLocal = new(() => new());
    /// <summary>The constellation shown and played; read by the match core, the tutorials and the overlay.</summary>
    public static Constellation selectedConstellation { get => selectedConstellationLocal.Value; set => selectedConstellationLocal.Value = value; }

    // ------------------------------------------------------------------ progress keys

    public const string KeyLastConst = "CP_LastConstPlayed";
    public static string KeyMission(int cid) => "CP_Mission" + cid;
    public static string KeyUnlocked(int cid) => "CP_MissionUnlocked" + cid;
    public static string KeyWave(int g) => "CP_MissionWave" + g;
    public static string KeyDamage(int g) => "CP_MissionDamage" + g;

    /// <summary>The frontier's index in a constellation, within its missions.</summary>
    public static int UnlockedMissions(Constellation c)
    {
        int frontier = Prefs.GetInt(KeyUnlocked(c.constellationID), c.missionStartID) - c.missionStartID;
        return Math.Clamp(frontier, 0, Math.Max(0, c.missions.Length));
    }

    /// <summary>A constellation is open when it is the first, or every mission of the one before is beaten.</summary>
    public static bool IsOpen(Constellation[] all, Constellation c)
        => c.constellationID == 0 || (c.constellationID - 1 < all.Length && UnlockedMissions(all[c.constellationID - 1]) >= all[c.constellationID - 1].missions.Length);

    /// <summary>A mission can be played once the frontier has reached it.</summary>
    public static bool Playable(Constellation c, int index) => index >= 0 && index < c.missions.Length && index <= UnlockedMissions(c);

    // ------------------------------------------------------------------ panel

    public Canvas? canvas;
    public UIText? missionDesc, waveTarget, bestDamage, bestServerDamage;
    public Image? bestServerDamageAvatar;
    public Button? missionStart;
    public GameObject? lockedText;
    public UIText? heading;
    /// <summary>Constellation buttons, by array index.</summary>
    public Button[] constellationButtons = Array.Empty<Button>();
    /// <summary>Mission buttons of the shown constellation (as many as the largest constellation has).</summary>
    public Button[] missionButtons = Array.Empty<Button>();
    public bool inited;

    protected override void Awake()
    {
        SP = this;
        UnlockedConstsDisplayUpdate(false);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void Start()
    {
        if (Menu.SP != null) Menu.SP.pageChanged += p =>
        {
            if (p != Menu.PageCampaign) CampaignMenuClosed();
        };
        CampaignMenuOpened();
        StartCoroutine(TitleDataWatch());
        StartCoroutine(OfferFirstLesson());
    }

    /// <summary>Waits for the title's bests; then takes the frontiers from the backend once, unless this device has its own.</summary>
    IEnumerator TitleDataWatch()
    {
        while (bestDamages.Length == 0)
        {
            var login = PFLogin.SP;
            if (login != null && IsAlive(login) && login.campaignBests.Length > 0)
            {
                bestDamages = login.campaignBests;
                bestDamagesFabID = login.campaignBestHolders;
                break;
            }
            yield return null;
        }
        if (!PFLogin.firstLogin && !Prefs.HasKey(KeyUnlocked(0))) GetCampaignProgressFromServer();
        inited = true;
        if (waveTarget != null && waveTarget.gameObject.activeSelf) MapSelected(selectedConstellation.selectedMissionId);
    }

    /// <summary>The public frontiers "Campaign0" … "Campaign4" of this player's account.</summary>
    public void GetCampaignProgressFromServer()
    {
        var keys = new JsonArray();
        for (int i = 0; i < 5; i++) keys.Add("Campaign" + i);
        Backend.Current.Call("GetUserData", new JsonObject { ["keys"] = keys }, r => TakeServerProgress(r["data"] as JsonObject),
            _ => Log.Error("update failed"));
    }

    /// <summary>Takes over the frontiers a progress answer holds; looks at as many keys as records came, plus two.</summary>
    public void TakeServerProgress(JsonObject? data)
    {
        if (data == null) return;
        bool any = false;
        for (int i = 0; i < data.Count + 2; i++)
        {
            if (data["Campaign" + i] is not JsonObject entry) continue;
            string text = (string?)entry["value"] ?? "";
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) continue;
            Prefs.SetInt(KeyUnlocked(i), v);
            any = true;
        }
        if (any) UnlockedConstsDisplayUpdate(true);
    }

    public const string FirstLessonOffer = "New to Corvane TD? The first lesson teaches you the game.";

    /// <summary>The first menu's offer of the first lesson, while it is shown.</summary>
    public GameObject? firstLessonOffer;
    public Button? firstLessonButton;

    /// <summary>A newcomer's first menu offers the campaign's first lesson over whatever page it opens on.</summary>
    IEnumerator OfferFirstLesson()
    {
        yield return null;
        while (!SceneLoad.loaded && SceneLoad.SP != null) yield return null;
        if (!FirstRun() || Menu.SP?.mainCanvas == null || constellations.Length == 0) yield break;
        // under the page title, clear of the page's own buttons; it goes once the player looks elsewhere
        var panel = UIHelpers.Panel(Menu.SP.mainCanvas.transform, "FirstLessonOffer", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(760f, 120f),
            new Color(0.12f, 0.2f, 0.35f, 1f));
        UIHelpers.Label(panel.transform, "Text", FirstLessonOffer, 22f, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(340f, 100f)).wordWrap = true;
        firstLessonButton = UIHelpers.Button(panel.transform, "FirstLesson", "First lesson", 22f, new Vector2(1f, 0.5f), new Vector2(-190f, 0f),
            new Vector2(180f, 60f), () => StartMission(0, 0), new Color(0.2f, 0.6f, 0.3f, 1f));
        UIHelpers.Button(panel.transform, "NotNow", "Not now", 22f, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(160f, 60f),
            () => Destroy(panel.gameObject));
        Menu.SP.pageChanged += _ =>
        {
            if (IsAlive(panel.gameObject)) Destroy(panel.gameObject);
        };
        firstLessonOffer = panel.gameObject;
    }

    /// <summary>No match has been played and no campaign progress exists on this device.</summary>
    public static bool FirstRun() => Prefs.GetInt("_playedGames", 0) == 0 && !Prefs.HasKey(KeyUnlocked(0));

    public void UnlockedConstsDisplayUpdate(bool reLoad)
    {
        var all = constellations;
        if (all.Length == 0) return;
        selectedConstellation = all[Math.Clamp(Prefs.GetInt(KeyLastConst, 0), 0, all.Length - 1)];
        foreach (var c in all) c.unlockedMissions = UnlockedMissions(c);
        ShowMissionButtons();
    }

    void ShowMissionButtons()
    {
        var c = selectedConstellation;
        for (int j = 0; j < missionButtons.Length; j++)
        {
            var b = missionButtons[j];
            bool shown = j < c.missions.Length && j <= c.unlockedMissions;
            b.gameObject.SetActive(shown);
            if (!shown) continue;
            var label = b.GetComponentInChildren<UIText>(true);
            string mark = j == c.unlockedMissions ? " *" : "";
            if (label != null) label.text = (j + 1) + ". " + c.missions[j].title + mark;
            b.interactable = !(c.selectedMissionId == j && waveTarget != null && waveTarget.gameObject.activeSelf);
        }
        for (int i = 0; i < constellationButtons.Length; i++)
            constellationButtons[i].interactable = constellations[i] != c || (waveTarget != null && waveTarget.gameObject.activeSelf);
    }

    public void CampaignMenuOpened() => MapSelected(Prefs.GetInt(KeyMission(selectedConstellation.constellationID), -1));

    /// <summary>Shows a mission (id ≥ 0) or a constellation (id = -(array index + 1)).</summary>
    public void MapSelected(int id)
    {
        var all = constellations;
        if (all.Length == 0) return;
        bool mission = id >= 0;
        foreach (var t in new Component?[] { waveTarget, bestDamage, missionStart, bestServerDamage })
            t?.gameObject.SetActive(mission);
        bestServerDamageAvatar?.gameObject.SetActive(false);

        if (!mission)
        {
            int b = Math.Clamp(-id - 1, 0, all.Length - 1);
            var c = all[b];
            selectedConstellation = c;
            Prefs.SetInt(KeyLastConst, b);
            c.unlockedMissions = UnlockedMissions(c);
            if (heading != null) heading.text = "<b>Constellation " + (b + 1) + "</b>";
            if (missionDesc != null) missionDesc.text = c.constellationText;
            lockedText?.SetActive(!IsOpen(all, c));
        }
        else
        {
            var c = selectedConstellation;
            if (c.missions.Length == 0) return;
            if (id >= c.missions.Length)
            {
                // the content changed under a stored choice: the last mission stands in
                Log.Info("Campaign mission " + id + " of constellation " + c.constellationID + " is past the content; showing the last one");
                id = c.missions.Length - 1;
            }
            int g = c.missionStartID + id;
            var m = c.missions[id];
            c.selectedMissionId = id;
            if (heading != null) heading.text = "<b>" + (id + 1) + ". " + m.title + "</b>";
            if (waveTarget != null) waveTarget.text = "<b>Wave Reached: " + Prefs.GetInt(KeyWave(g), 0) + " / " + m.targetWave + "</b>";
            int s = Prefs.GetInt(KeyDamage(g), 0);
            if (bestDamage != null) bestDamage.text = "<b>Your Best Damage: " + s;
            if (bestDamages.Length > 0)
            {
                int best = g < bestDamages.Length ? bestDamages[g] : 0;
                if (best < s)
                {
                    // this player holds a better run than the title knows: it becomes the best
                    Game.SendCampaignScore(s, g);
                    if (bestServerDamage != null) bestServerDamage.text = "<b>Updating...</b>";
                }
                else if (bestServerDamage != null) bestServerDamage.text = "<b>Best: " + best + "</b>";
                if (g < bestDamages.Length && g < bestDamagesFabID.Length && bestDamagesFabID[g].Length > 0)
                    HolderProfile(bestDamagesFabID[g], bestDamages[g]);
            }
            else if (bestServerDamage != null) bestServerDamage.text = "";
            if (missionDesc != null) missionDesc.text = m.text;
            lockedText?.SetActive(false);
            if (missionStart != null) missionStart.interactable = Playable(c, id);
        }
        ShowMissionButtons();
        NarrationFor(mission ? selectedConstellation.selectedMissionId : -1);
        Prefs.SetInt(KeyMission(selectedConstellation.constellationID), mission ? selectedConstellation.selectedMissionId : id);
    }

    /// <summary>The best's holder: their name behind the damage and their pixel avatar beside it.</summary>
    void HolderProfile(string playerId, int damage)
    {
        Backend.Current.Call("GetPlayerProfile", new JsonObject { ["playerId"] = playerId }, r =>
        {
            if (!IsAlive(this)) return;
            string name = (string?)r["displayName"] ?? "";
            if (bestServerDamage != null) bestServerDamage.text = "<b>Best: " + damage + " by " + name + "</b>";
            string avatar = (string?)r["avatarUrl"] ?? "";
            if (avatar.Length == 0 || bestServerDamageAvatar == null || selectedConstellation.selectedMissionId == -1) return;
            var sprite = AvatarSprite(avatar);
            if (sprite == null) return;
            bestServerDamageAvatar.sprite = sprite;
            bestServerDamageAvatar.gameObject.SetActive(true);
        }, _ => { });
    }

    /// <summary>A pixel avatar string as a point-filtered picture, or none when the text is no avatar.</summary>
    public static UISprite? AvatarSprite(string text)
    {
        var px = MenuShop.GetAvatar(text);
        if (px == null) return null;
        int n = px.GetLength(0);
        var tex = new UITexture(n, n) { pointFilter = true };
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++) tex.SetPixel(x, y, MenuShop.AvatarColors[px[x, y]]);
        return new UISprite(tex, "avatar");
    }

    // ------------------------------------------------------------------ narration

    public const string NarrationResource = "Corvane.Game.narration.";
    public const string KeyMenuAudio = "CP_MenuAudio";

    public AudioSource? missionReader;
    public UIText? narrationLabel;
    public bool audioPlayToggle;
    Routine? narrationStart;

    /// <summary>The spoken text of a constellation ("c" + id) or mission ("c" + id + "m" + index), or none in a build without narration.</summary>
    public static AudioClip? Narration(string id)
    {
        using var s = typeof(Campaign).Assembly.GetManifestResourceStream(NarrationResource + id + ".wav");
        return s == null ? null : ReadWav(s, id);
    }

    /// <summary>A 16-bit PCM wave file as a clip; anything else (or a damaged file) gives none.</summary>
    public static AudioClip? ReadWav(Stream s, string name)
    {
        using var r = new BinaryReader(s);
        try
        {
            if (new string(r.ReadChars(4)) != "RIFF") return null;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return null;
            int channels = 0, rate = 0, bits = 0;
            while (s.Position + 8 <= s.Length)
            {
                string id = new(r.ReadChars(4));
                int size = r.ReadInt32();
                if (size < 0 || s.Position + size > s.Length) return null;
                if (id == "fmt ")
                {
                    if (r.ReadInt16() != 1) return null;
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    s.Position += size - 16;
                }
                else if (id == "data")
                {
                    if (bits != 16 || channels is < 1 or > 2 || rate is < 1000 or > 192000) return null;
                    int frames = size / (2 * channels);
                    var data = new float[frames * channels];
                    for (int i = 0; i < data.Length; i++) data[i] = r.ReadInt16() / 32768f;
                    var clip = AudioClip.Create(name, frames, channels, rate);
                    clip.SetData(data, 0);
                    return clip;
                }
                else s.Position += size + (size & 1);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or IOException)
        {
            Log.Error("Narration " + name + " does not read: " + e.Message);
        }
        return null;
    }

    static string NarrationId(Constellation c, int mission) => "c" + c.constellationID + (mission >= 0 ? "m" + mission : "");

    /// <summary>Puts the shown choice's narration in the reader and starts it by itself when the player wants that.</summary>
    void NarrationFor(int mission)
    {
        var c = selectedConstellation;
        AudioClip? clip;
        if (mission >= 0) clip = c.missions[mission].audio ??= Narration(NarrationId(c, mission));
        else clip = c.constellationAudio ??= Narration(NarrationId(c, -1));
        audioPlayToggle = false;
        if (narrationStart != null) StopCoroutine(narrationStart);
        narrationStart = null;
        if (missionReader == null) return;
        missionReader.Stop();
        missionReader.clip = clip;
        narrationLabel?.gameObject.transform.parent?.gameObject.SetActive(clip != null);
        if (Prefs.GetInt(KeyMenuAudio, 1) == 0 && inited && clip != null) narrationStart = StartCoroutine(NarrationSoon());
        ShowNarrationState();
    }

    IEnumerator NarrationSoon()
    {
        while (!(inited && SceneLoad.loaded)) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        missionReader?.Play();
        ShowNarrationState();
        narrationStart = null;
    }

    void ShowNarrationState()
    {
        if (narrationLabel != null) narrationLabel.text = missionReader != null && missionReader.isPlaying && !audioPlayToggle ? "Stop narration" : "Play narration";
    }

    /// <summary>The narration button: stops a playing narration (and keeps it off), or starts it (and keeps it on).</summary>
    public void StopAudio()
    {
        if (missionReader == null) return;
        if (missionReader.isPlaying)
        {
            missionReader.Stop();
            Prefs.SetInt(KeyMenuAudio, 1);
        }
        else
        {
            missionReader.Play();
            Prefs.SetInt(KeyMenuAudio, 0);
        }
        audioPlayToggle = false;
        ShowNarrationState();
    }

    /// <summary>Pauses or resumes the narration.</summary>
    public void AudioPlayToggle()
    {
        if (missionReader == null) return;
        if (missionReader.isPlaying || audioPlayToggle) audioPlayToggle = !audioPlayToggle;
        else
        {
            missionReader.Play();
            audioPlayToggle = false;
        }
        if (audioPlayToggle)
        {
            missionReader.Pause();
            Prefs.SetInt(KeyMenuAudio, 1);
        }
        else
        {
            missionReader.UnPause();
            Prefs.SetInt(KeyMenuAudio, 0);
        }
        ShowNarrationState();
    }

    public void CampaignMenuClosed()
    {
        missionReader?.Stop();
        ShowNarrationState();
    }

    /// <summary>The start button: the chosen mission of the shown constellation.</summary>
    public void StartChosen() => LoadMap(selectedConstellation.selectedMissionId);

    /// <summary>Starts mission <paramref name="id"/> of the selected constellation from its stored map.</summary>
    public static void LoadMap(int id)
    {
        SP?.CampaignMenuClosed();
        var c = selectedConstellation;
        if (c.missions.Length == 0)
        {
            Log.Error("Campaign has no missions to start");
            return;
        }
        if (id < 0 || id >= c.missions.Length)
        {
            Log.Info("Campaign mission " + id + " is past the content; starting the last one");
            id = Math.Clamp(id, 0, c.missions.Length - 1);
        }
        c.selectedMissionId = id;
        MapEditor.testMap = "";
        Globals.mapLoad = c.missions[id].map;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        PFLeaderboard.playedLeaderboard = null;
        UseR.previosVersionMapGen = false;
        TutorialGame.CampaignTutId = id;
        SceneLoad.StartGameScene();
    }

    /// <summary>Starts a mission by constellation and index (the first lesson, tests).</summary>
    public static void StartMission(int constellation, int index)
    {
        var all = constellations;
        if (all.Length == 0) return;
        selectedConstellation = all[Math.Clamp(constellation, 0, all.Length - 1)];
        LoadMap(index);
    }
}
