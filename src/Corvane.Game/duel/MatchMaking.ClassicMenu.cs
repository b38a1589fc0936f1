using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The classic card of the battle page: join or leave, ready, the waiting list and the players online.</summary>
public partial class MatchMaking
{
    public const string ClassicIntro = "Players gather in a room and mark ready.\nAll play the same map; the most damage wins.";

    public UIText? startClassic, classicPlayersList, classicPlayersOnline;
    public GameObject? readyButton, classicEloMenu, classicPlayersMenu;
    /// <summary>The classic card on the battle page (the page a classic search must stay on).</summary>
    public GameObject? classicCard;

    /// <summary>Builds the card on the battle page and gives its parts to this world's search object.</summary>
    public static GameObject ClassicCard(Transform pages, string relayHost, int relayPort)
    {
        var m = Ensure(relayHost, relayPort);
        var card = MenuBattle.Card(pages, "ClassicCard", "Classic", "", "Join", b =>
        {
            b.onClick.AddListener(() => m.ClassicButton());
            m.startClassic = UIHelpers.LabelOf(b);
            RectTransform.Of(b.gameObject).anchoredPosition = new Vector2(-130f, 60f);
        });
        m.classicCard = card;
        var frame = card.transform.Find("Frame")!;
        m.classicEloMenu = frame.Find("Text")?.gameObject;
        m.classicPlayersOnline = UIHelpers.Label(frame, "PlayersOnline", "", 18f, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(480f, 24f));
        var list = UIHelpers.Panel(frame, "Players", new Vector2(0.5f, 0.5f), new Vector2(0f, 24f), new Vector2(480f, 150f), new Color(0.08f, 0.1f, 0.16f, 0.9f));
        m.classicPlayersMenu = list.gameObject;
        m.classicPlayersList = HudWidgets.Text("Rows", list.transform, "", 18f, TextAnchor.UpperLeft);
        // Names come from other players: drawn as they are, never read as markup.
        m.classicPlayersList.richText = false;
        m.readyButton = UIHelpers.Button(frame, "Ready", "Ready", 30f, new Vector2(0.5f, 0f), new Vector2(130f, 60f), new Vector2(240f, 70f),
            () => m.SetReady(), new Color(0.85f, 0.6f, 0.15f, 1f)).gameObject;
        m.DrawClassicCard();
        // the card's rating is the classic board's own row: read at login, and again once back from a classic match
        var board = Duel.leaderboardPFClassic;
        if (board.LeaderBoardNameOriginal.Length > 0) board.ReAwaken();
        else board.UpdateLeaderBoardUI();
        return card;
    }

    public void DrawClassicCard()
    {
        if (startClassic == null || !IsAlive(startClassic)) return;
        bool searching = classicMode && online;
        bool inRoom = searching && Client is { InRoom: true };
        startClassic.text = startClassicText;
        readyButton?.SetActive(inRoom && !readyState);
        classicPlayersMenu?.SetActive(searching);
        classicEloMenu?.SetActive(!searching);
        if (classicEloMenu?.GetComponentInChildren<UIText>(true) is { } intro) intro.text = ClassicIntro + "\nYour classic rating: " + Duel.leaderboardPFClassic.playerScore;
        if (classicPlayersOnline != null) classicPlayersOnline.text = MultiplayerPopulation.SP?.playersOnlineText ?? "";
        if (classicPlayersList != null && searching)
            classicPlayersList.text = (!inRoom ? loadingText : readyState ? "Ready: the match starts when enough players are." : "Press Ready when you are.")
                + "\n" + ClassicRowsText(classicRows);
    }

    /// <summary>The waiting list as lines: own row marked, rating, ready and last-winner marks.</summary>
    public static string ClassicRowsText(IEnumerable<ClassicRow> rows)
    {
        var sb = new StringBuilder();
        foreach (var r in rows)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(r.mine ? "> " : "  ").Append(r.name).Append("   ").Append(r.score);
            if (r.ready) sb.Append("   Ready");
            if (r.lastWinner) sb.Append("   (won last)");
        }
        return sb.ToString();
    }
}
