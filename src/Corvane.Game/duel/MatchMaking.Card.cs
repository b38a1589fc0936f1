/*
 * Builds the duel card's widgets and keeps them in step with the search held by the same
 * MatchMaking object. BuildCard gets that object from Ensure, hangs new widgets on its fields and
 * wires the buttons to SwitchBoard, HostButton and CreateRoomCasual. RefreshCard goes the other
 * way, copying the search's state into labels and visibility. The room list is redrawn only when
 * roomListVersion differs from rowsDrawn, and a click on a row leads to JoinGame.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The battle page's duel card: the ranked and casual pages, the room list, the bonus and the player count.</summary>
public partial class MatchMaking
{
    public Button? findRanked, start, hostButton, switchRanked, switchUnRanked;
    public GameObject? menuRanked, menuUnRanked;
    public Transform? lobbiesParent;
    public UIText? loadingTextUI, playersOnline, bonusTextUI;
    /// <summary>Rows shown for the rooms of <see cref="cachedRoomList"/>.</summary>
    public readonly Dictionary<string, GameObject> roomListEntries = new();
    /// <summary>
    /// The roomListVersion the rows were last drawn from. Versions start at 0 and only count up, so
    /// -1 matches none and forces a draw.
    /// </summary>
    int rowsDrawn = -1;

    /// <summary>
    /// Rows are 36 apart in an area 150 high: the fourth sits at -20 - 36 * 3 = -128, while a fifth
    /// at -164 would fall below it.
    /// </summary>
    public const int MaxRows = 4;
    static readonly Color Selected = new(1f, 0.8f, 0.2f, 1f), NotSelected = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>The duel card; without a relay setting it only says so.</summary>
    public static GameObject BuildCard(Transform pages)
    {
        // The pattern fails on a null address, so without a relay setting the method returns
        // before Ensure is called.
        if (Relay.ConfiguredAddress is not var (relayHost, relayPort))
            return MenuBattle.Card(pages, "DuelCard", "Duel", "Play against another player.\nNo relay is set (CORVANE_RELAY).", null, null);
        var m = Ensure(relayHost, relayPort);
        var page = MenuBattle.Card(pages, "DuelCard", "Duel", "", null, null);
        var frame = page.transform.Find("Frame")!;
        var green = new Color(0.2f, 0.65f, 0.35f, 1f);
        m.switchRanked = UIHelpers.Button(frame, "SwitchRanked", "Ranked", 22f, new Vector2(0.5f, 1f), new Vector2(-90f, -105f), new Vector2(160f, 40f), () => m.SwitchBoard(0));
        m.switchUnRanked = UIHelpers.Button(frame, "SwitchUnRanked", "Casual", 22f, new Vector2(0.5f, 1f), new Vector2(90f, -105f), new Vector2(160f, 40f), () => m.SwitchBoard(1));
        foreach (var b in new[] { m.switchRanked, m.switchUnRanked })
            if (UIHelpers.LabelOf(b) is { } label) label.color = new Color(0.08f, 0.09f, 0.12f, 1f);
        m.bonusTextUI = UIHelpers.Label(frame, "Bonus", "", 18f, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(480f, 26f));
        m.bonusTextUI.color = new Color(1f, 0.84f, 0.2f, 1f);

        var ranked = UIHelpers.Group(frame, "MenuRanked");
        UIHelpers.Label(ranked.transform, "Text", "A ranked duel against a player of your rating.", 20f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(460f, 60f));
        m.findRanked = UIHelpers.Button(ranked.transform, "FindRanked", "Play", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(220f, 60f), m.HostButton, green);
        m.menuRanked = ranked;

        var casual = UIHelpers.Group(frame, "MenuUnRanked");
        m.lobbiesParent = HudWidgets.Node("Rooms", casual.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(460f, 150f)).transform;
        m.start = UIHelpers.Button(casual.transform, "Start", "Host or Find", 22f, new Vector2(0.5f, 0f), new Vector2(-115f, 75f), new Vector2(210f, 56f), m.HostButton, green);
        m.hostButton = UIHelpers.Button(casual.transform, "Host", "Host", 22f, new Vector2(0.5f, 0f), new Vector2(115f, 75f), new Vector2(210f, 56f), m.CreateRoomCasual);
        m.menuUnRanked = casual;

        m.loadingTextUI = UIHelpers.Label(frame, "Loading", "", 18f, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(480f, 26f));
        m.playersOnline = UIHelpers.Label(frame, "PlayersOnline", "", 16f, new Vector2(1f, 1f), new Vector2(-80f, -22f), new Vector2(150f, 24f), TextAnchor.MiddleRight);
        // Rows of an earlier card hung under its own parent, so they are only forgotten here.
        // Resetting rowsDrawn makes the next refresh fill the new parent even if the room list has
        // not changed.
        m.roomListEntries.Clear();
        m.rowsDrawn = -1;
        // Needs both page groups assigned above; pageRanked lives on the search object, so a
        // rebuilt card opens on the page chosen last.
        m.ShowPage();
        m.StartDoubleBonusCountBack();
        return page;
    }

    /// <summary>The page switch: 0 ranked, 1 casual; a running search stops.</summary>
    public void SwitchBoard(int type)
    {
        // Any type but 0 means casual. Pressing the switch of the page already shown also stops a
        // running search.
        pageRanked = type == 0;
        if (online) StopMatching();
        ShowPage();
    }

    void ShowPage()
    {
        menuRanked?.SetActive(pageRanked);
        menuUnRanked?.SetActive(!pageRanked);
        if (switchRanked?.targetGraphic != null) switchRanked.targetGraphic.color = pageRanked ? Selected : NotSelected;
        if (switchUnRanked?.targetGraphic != null) switchUnRanked.targetGraphic.color = pageRanked ? NotSelected : Selected;
    }

    // The card shows the search as it stands; its objects go with the menu, the search stays.
    void RefreshCard()
    {
        // The field still holds a reference after the menu's objects are destroyed, so null alone
        // does not tell whether the card exists.
        if (menuRanked == null || !IsAlive(menuRanked)) return;
        // Follows the kind of search that is running, not the page shown; at most one of the two
        // is true.
        bool rankedOn = online && serverRanked, casualOn = online && !serverRanked;
        SetLabel(findRanked, rankedOn ? "Stop" : "Play");
        SetLabel(start, casualOn ? "Stop" : "Host or Find");
        var c = Client;
        // CreateRoom sets ownRoom once its request is sent, so Host disappears before the room is
        // confirmed and a second request cannot be clicked.
        hostButton?.gameObject.SetActive(casualOn && c != null && c.InLobby && ownRoom.Length == 0);
        if (loadingTextUI != null) loadingTextUI.text = online ? loadingText : "";
        if (playersOnline != null) playersOnline.text = c != null && c.IsConnected ? playersOnlineText : "";
        if (bonusTextUI != null) bonusTextUI.text = bonusText;
        if (rowsDrawn != roomListVersion) DrawRows();
    }

    static void SetLabel(Button? b, string text)
    {
        if (b != null && UIHelpers.LabelOf(b) is { } t && t.text != text) t.text = text;
    }

    /// <summary>Destroys every room row.</summary>
    public void ClearRoomListView()
    {
        foreach (var row in roomListEntries.Values)
            if (IsAlive(row)) Destroy(row);
        roomListEntries.Clear();
    }

    // One row per listed room, the own room greyed and not clickable.
    void DrawRows()
    {
        // Recorded before the parent check, so a missing parent is not retried until the version
        // changes or a card is built.
        rowsDrawn = roomListVersion;
        ClearRoomListView();
        if (lobbiesParent == null || !IsAlive(lobbiesParent.gameObject)) return;
        int i = 0;
        // False sorts before true, so the own room comes first and the rest follow in ordinal
        // order: with own room "b", the rooms a, b, c are drawn b, a, c.
        foreach (var name in cachedRoomList.Keys.OrderBy(n => n != ownRoom).ThenBy(n => n, StringComparer.Ordinal))
        {
            // A name that does not parse is skipped without using up a slot, since i counts only
            // drawn rows.
            if (i >= MaxRows || RowText(name, PFLogin.PlayerId) is not { } row) continue;
            string room = name;
            var b = UIHelpers.Button(lobbiesParent, "Room", row.name + "   " + row.rank + "  " + row.score, 20f, new Vector2(0.5f, 1f),
                new Vector2(0f, -20f - 36f * i), new Vector2(440f, 32f), () => JoinGame(room), row.own ? new Color(0.3f, 0.32f, 0.38f, 1f) : null);
            b.interactable = !row.own;
            roomListEntries[name] = b.gameObject;
            i++;
        }
    }
}
