using System.Collections;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>Around a search: the first-run event, the chat-service notice, the off-page time-out and the double-bonus countdown.</summary>
public partial class MatchMaking
{
    /// <summary>When the next double bonus is available (UTC): the expiry of the held bonus item.</summary>
    static readonly WorldLocal<DateTime?> bonusCountDownLocal = new();
    public static DateTime? bonusCountDown { get => bonusCountDownLocal.Value; set => bonusCountDownLocal.Value = value; }

    /// <summary>Rank on the duel rating board (-1 before the board was read).</summary>
    static readonly WorldLocal<int> eloRankLocal = new(() => -1);
    public static int eloRank { get => eloRankLocal.Value; set => eloRankLocal.Value = value; }

    /// <summary>Players connected at most for a search to post its notice.</summary>
    public const int NoticeMaxPlayers = 15;
    /// <summary>Off-page checks (5 s apart) after which a search stops.</summary>
    public const int OffPageChecks = 5;

    /// <summary>The chat-service address of a mode's notice (a setting that carries a token; empty: no notice).</summary>
    public static string WebhookAddress(bool classic) =>
        Environment.GetEnvironmentVariable(classic ? "CORVANE_WEBHOOK_CLASSIC" : "CORVANE_WEBHOOK_RANKED") ?? "";

    /// <summary>
    /// The notice's body. The name is the player's own text: it goes in as JSON string content, and a
    /// mention ("@everyone") is broken with a zero-width space so the notice cannot call anybody.
    /// </summary>
    public static string NoticeBody(string name, int level, int rating) =>
        JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["content"] = "**" + name.Replace("@", "@\u200B", StringComparison.Ordinal) + "** level " + level + " with " + rating + " elo searching for opponent!",
        });

    /// <summary>An address the notice may go to: https, or plain http to this machine only (the token must not travel in the clear).</summary>
    public static bool NoticeAddressOk(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));

    /// <summary>Posts a search's notice when few players are about; false when none was posted.</summary>
    public static bool PostSearchNotice(bool classic, int playersConnected)
    {
        string url = WebhookAddress(classic);
        if (url.Length == 0 || playersConnected > NoticeMaxPlayers) return false;
        if (!NoticeAddressOk(url)) { Log.Warning("Search notice not sent: its address must be https"); return false; }
        int rating = classic ? Duel.leaderboardPFClassic.playerScore : PFLogin.eloCurrent;
        UseR.SendWebJson(url, NoticeBody(PFLogin.PlayerName, UseR.SP?.xpRealLevel ?? 0, rating));
        return true;
    }

    /// <summary>During a new account's first run, a search tells the backend how many other games came before it.</summary>
    public static void FirstRunSearchEvent(string name)
    {
        if (!PFLogin.firstLogin) return;
        Backend.Current.WritePlayerEvent(name, new Dictionary<string, object> { ["NonDuelGames"] = PFLogin.firstLoginGames },
            ok => { if (!ok) Log.Error(name + " event not written"); });
    }

    // ---- the off-page time-out ----

    /// <summary>The duel card's page on the battle page.</summary>
    public const int battlePageID = 1;
    /// <summary>Consecutive checks the battle page showed another card.</summary>
    public int offPageCount;
    Routine? lobbyStatsUpdateIE;

    void StartLobbyStats()
    {
        if (lobbyStatsUpdateIE != null) StopCoroutine(lobbyStatsUpdateIE);
        offPageCount = 0;
        lobbyStatsUpdateIE = StartCoroutine(LobbyStatsUpdate());
    }

    void StopLobbyStats()
    {
        if (lobbyStatsUpdateIE != null) StopCoroutine(lobbyStatsUpdateIE);
        lobbyStatsUpdateIE = null;
    }

    // A search left running on another card or page stops: at once, then every 5 s of game time.
    IEnumerator LobbyStatsUpdate()
    {
        while (true)
        {
            LobbyStatsCheck();
            yield return new WaitForSeconds(5f);
        }
    }

    /// <summary>
    /// One check: true when it stopped the search. A classic search counts in its waiting room too, where it
    /// spends its time: a player who left the classic card would otherwise hold the room and be taken into a
    /// match from another page.
    /// </summary>
    public bool LobbyStatsCheck()
    {
        var c = Client;
        if (c != null) playersOnlineText = "Players: " + c.CountOfPlayersOnMaster + "/" + c.CountOfPlayers;
        bool classic = classicMode && !classicStarted;
        // Without a menu (a search started before it is up, or headless) there is no other card to be on.
        if (c == null || (c.InRoom && !classic) || Menu.SP == null) return false;
        int card = classic ? (classicCard != null && IsAlive(classicCard) ? classicCard.transform.GetSiblingIndex() : -1) : battlePageID;
        bool onCard = UseR.SP?.lastBottomButton == Menu.PageBattle
            && MenuBattle.SP?.scrollSnap is { } snap && snap.currentPage == card;
        if (onCard) { offPageCount = 0; return false; }
        offPageCount++;
        if (offPageCount <= OffPageChecks || !online) return false;
        if (classic)
        {
            Log.Info("Classic search stopped: the classic card was left");
            StopMatchingClassic();
        }
        else
        {
            Log.Info("Search stopped: the duel card was left");
            StopMatching();
        }
        return true;
    }

    /// <summary>"Players: " + players on the master server + "/" + players connected.</summary>
    public string playersOnlineText = "";

    // ---- the double bonus ----

    /// <summary>What the duel card says of the double bonus.</summary>
    public string bonusText = "";
    Routine? doubleBonusIE;

    /// <summary>Shows the bonus state and (re)starts its countdown.</summary>
    public void StartDoubleBonusCountBack()
    {
        if (doubleBonusIE != null) StopCoroutine(doubleBonusIE);
        doubleBonusIE = null;
        if (bonusActive) { bonusText = "2X BONUS FOR WINNING"; return; }
        doubleBonusIE = StartCoroutine(DoubleBonusCountBack());
    }

    IEnumerator DoubleBonusCountBack()
    {
        yield return new WaitForSecondsRealtime(0.99f);
        while (true)
        {
            if (BonusTick()) yield return new WaitForSecondsRealtime(30f);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>One second of the countdown; true when it ran out and the inventory is fetched again.</summary>
    public bool BonusTick()
    {
        if (!UseR.mainmenu || bonusActive || bonusCountDown is not DateTime end) return false;
        double left = (end - PFLogin.ServerTimeNow).TotalSeconds;
        if (left > 0) { bonusText = "New bonus in: " + BoardRowsView.TimeDisplay(left); return false; }
        bonusText = "Loading...";
        PFLogin.SP?.GetPlayerCombinedInformation();
        return true;
    }
}
