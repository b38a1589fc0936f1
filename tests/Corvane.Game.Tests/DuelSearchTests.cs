/*
 * Drives the code around a duel search, from the lobby notice to the loading and disconnect
 * panels, by calling it directly and reading the fields it leaves behind. No test needs a live
 * server: posts go to a recording client, and the relay is either an unconnected client or a
 * scripted one whose incoming calls the test delivers. Much of the state is static, so tests that
 * replace the current relay keep the old one and put it back in a finally block, before the client
 * and environment are disposed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>Around a duel search: the chat-service notice, the off-page time-out, the double bonus and the classic players' calls.</summary>
public class DuelSearchTests
{
    /// <summary>
    /// Stands in for the web: it records each post and completes at once, so a test can count the
    /// posts and read them.
    /// </summary>
    sealed class Posts : IWebClient
    {
        public readonly List<(string url, string body)> sent = new();
        public Task PostJson(string url, string bodyJson) { sent.Add((url, bodyJson)); return Task.CompletedTask; }
    }

    /// <summary>
    /// Parsing undoes the JSON escapes, so the expected text holds the quote, backslash and brace
    /// as typed. The last row expects a zero-width space after the @, which keeps the name from
    /// working as a mass mention.
    /// </summary>
    [Theory]
    [InlineData("Ann", "**Ann** level 3 with 1200 elo searching for opponent!")]
    [InlineData("A\"b\\c}", "**A\"b\\c}** level 3 with 1200 elo searching for opponent!")]
    [InlineData("@everyone", "**@\u200Beveryone** level 3 with 1200 elo searching for opponent!")]
    public void TheNoticeBodyIsOneJsonMemberWithTheNameAsText(string name, string content)
    {
        using var doc = JsonDocument.Parse(MatchMaking.NoticeBody(name, 3, 1200));
        // A name whose quote ended the string early would break the parse or add a second member,
        // and either fails here.
        var member = Assert.Single(doc.RootElement.EnumerateObject());
        Assert.Equal(("content", content), (member.Name, member.Value.GetString()));
    }

    /// <summary>
    /// The two chat.example rows differ only in scheme, so plain http is refused there, while the
    /// loopback row shows it accepted for this machine.
    /// </summary>
    [Theory]
    [InlineData("https://chat.example/hooks/abc", true)]
    [InlineData("http://127.0.0.1:5000/hook", true)]
    [InlineData("http://chat.example/hooks/abc", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    public void TheNoticeGoesOnlyOverHttpsOrToThisMachine(string url, bool ok) => Assert.Equal(ok, MatchMaking.NoticeAddressOk(url));

    [Fact]
    public void AnOwnRoomPostsTheNoticeWithFifteenPlayersAboutNotSixteen()
    {
        using var env = new CoreTestEnv();
        env.CreateUser(u => u.xpRealLevel = 4);
        var posts = new Posts();
        WebRequests.Client = posts;
        PFLogin.PlayerName = "Ann";
        PFLogin.eloCurrent = 1010;
        // The variable belongs to the whole process, so its earlier value is put back in the
        // finally block; null there removes it again.
        string? before = Environment.GetEnvironmentVariable("CORVANE_WEBHOOK_RANKED");
        try
        {
            Environment.SetEnvironmentVariable("CORVANE_WEBHOOK_RANKED", "https://chat.example/hook");
            Assert.False(MatchMaking.PostSearchNotice(false, 16));
            Assert.True(MatchMaking.PostSearchNotice(false, 15));
            env.Host.Step();
            // A single entry also proves that the refused call with 16 players posted nothing.
            var (url, body) = Assert.Single(posts.sent);
            Assert.Equal("https://chat.example/hook", url);
            Assert.Contains("**Ann** level 4 with 1010 elo", body);
            Environment.SetEnvironmentVariable("CORVANE_WEBHOOK_RANKED", "http://chat.example/hook");
            // Two players are well under the limit, so this refusal comes from the plain http
            // address.
            Assert.False(MatchMaking.PostSearchNotice(false, 2));
            Environment.SetEnvironmentVariable("CORVANE_WEBHOOK_RANKED", "");
            Assert.False(MatchMaking.PostSearchNotice(false, 2));
        }
        finally { Environment.SetEnvironmentVariable("CORVANE_WEBHOOK_RANKED", before); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASearchLeftRunningOffItsCardStopsAtTheSixthCheck(bool classic)
    {
        using var env = new FrontendEnv();
        env.Boot();
        var old = Relay.Current;
        using var client = new RelayClient("me");
        Relay.Current = client;
        try
        {
            var m = new GameObject("MatchMaking").AddComponent<MatchMaking>();
            m.online = true;
            // a classic search stays on the classic card (here the last card stands for it), a duel search on the duel card
            int card = MatchMaking.battlePageID;
            if (classic)
            {
                MatchMaking.classicMode = true;
                card = MenuBattle.SP!.battlePagesParent!.childCount - 1;
                // The card object is handed over as well, so that the check can tell the classic
                // card from the duel card.
                m.classicCard = MenuBattle.SP.battlePagesParent.GetChild(card).gameObject;
            }
            UseR.SP!.lastBottomButton = Menu.PageBattle;
            MenuBattle.SP!.scrollSnap!.GoToPage(card);
            // The frames let the scroll reach the card before the check looks at the page.
            env.Host.Step(60);
            Assert.False(m.LobbyStatsCheck());
            Assert.Equal(0, m.offPageCount);
            // the player turns to another card and stays there
            MenuBattle.SP.scrollSnap.GoToPage(card == 0 ? 1 : card - 1);
            env.Host.Step(60);
            // Each check off the card adds one and lets the search go on; only the call after
            // OffPageChecks of them returns true and ends it.
            for (int i = 1; i <= MatchMaking.OffPageChecks; i++)
            {
                Assert.False(m.LobbyStatsCheck());
                Assert.Equal(i, m.offPageCount);
            }
            Assert.True(m.LobbyStatsCheck());
            Assert.False(m.online || MatchMaking.classicMode);
        }
        finally { Relay.Current = old; }
    }

    /// <summary>
    /// An item holds the bonus back only with a use left and an expiration date. With 0 uses or no
    /// date the bonus is active. An item dated 2001 still holds it back, but shows "Loading..."
    /// instead of a countdown below zero.
    /// </summary>
    [Theory]
    [InlineData("[]", true, "2X BONUS FOR WINNING")]
    [InlineData("""[{"itemClass":"Bonus","itemId":"DBonus","remainingUses":1,"expiration":"2099-01-01T00:00:00Z"}]""", false, "New bonus in: ")]
    [InlineData("""[{"itemClass":"Bonus","itemId":"DBonus","remainingUses":0,"expiration":"2099-01-01T00:00:00Z"}]""", true, "2X BONUS FOR WINNING")]
    [InlineData("""[{"itemClass":"Bonus","itemId":"DBonus","remainingUses":1}]""", true, "2X BONUS FOR WINNING")]
    [InlineData("""[{"itemClass":"Bonus","itemId":"DBonus","remainingUses":1,"expiration":"2001-01-01T00:00:00Z"}]""", false, "Loading...")]
    public void TheDoubleBonusIsThereUnlessAUsedOneIsHeldAndItsCountdownShows(string inventory, bool active, string text)
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        PFLogin.loginOnCreate = false;
        var pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        var m = new GameObject("MatchMaking").AddComponent<MatchMaking>();
        // In the active rows the test never calls BonusTick, so the text on m has to come from
        // ProcessInventory, which finds m through this static.
        MatchMaking.Search = m;
        // Starting from the opposite value makes the assertion fail unless ProcessInventory really
        // sets the flag.
        MatchMaking.bonusActive = !active;
        pf.ProcessInventory(JsonNode.Parse(inventory)!.AsArray());
        Assert.Equal(active, MatchMaking.bonusActive);
        if (!active) m.BonusTick();
        Assert.StartsWith(text, m.bonusText);
    }

    [Fact]
    public void ClassicTotalsAndWaveEntriesFromOtherPlayersAreCheckedBeforeTheyCount()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            UseR.GameModeClassicMultiplayer = true;
            var line = BattleLine.SP!;
            line.playersClassic.Clear();
            line.playersClassic.Add(new(relay.me, 0f));
            line.playersClassic.Add(new(relay.other, 0f));
            line.playerDamage[1] = 0f;
            // A total may only rise: 500 is taken, then NaN, -3, infinity and the lower 400 are
            // ignored, and the 700 below counts again.
            foreach (var v in new[] { 500f, float.NaN, -3f, float.PositiveInfinity, 400f }) relay.Deliver("SetDamageClassic", relay.other, v);
            Assert.Equal((500f, 500f), (line.playerDamage[1], line.ClassicDamage(relay.other)));
            relay.Deliver("SetDamageClassic", relay.other, 700f);
            Assert.Equal((700f, 700f), (line.playerDamage[1], line.ClassicDamage(relay.other)));

            string entry = "3:4D1:5:6:2T" + "W1200:20:150W";
            // Only the first two messages are well formed, and they are appended in order of
            // arrival. A bad message is dropped whole: entry + "x" does not add its valid
            // beginning.
            foreach (var e in new[] { entry, "W1:2:3W", "garbage", "W1:2W", entry + "x", "1:2:3:4:5:6:7T" + "W1:2:3W", new string('1', 5000) })
                relay.Deliver("TowerPos", relay.other, e);
            Assert.Equal(entry + "W1:2:3W", Replay.SP!.classicRecords[1]);
        }
        finally { Relay.Current = old; UseR.GameModeClassicMultiplayer = false; env.Dispose(); }
    }

    [Fact]
    public void TheMatchHubSetsTheSendRateOfItsKindOfMatch()
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        using var client = new RelayClient("me");
        Relay.Current = client;
        try
        {
            // Starts at a rate other than the expected 30, so the value read later must have been
            // set while the game loaded.
            client.SendRate = 10;
            UseR.gameMode = UseR.GameModes.multiPlayer;
            env.LoadGame();
            env.Host.Step();
            Assert.Equal((30, 15), (client.SendRate, client.SerializationRate));
        }
        finally { Relay.Current = old; }
    }

    [Fact]
    public void TheLoadingPanelShowsBothPlayersTheirRanksRatingsAndAvatars()
    {
        using var env = new CoreTestEnv();
        var panel = EngineObject.Instantiate(DuelPanel.Template()).GetComponent<DuelPanel>()!;
        var me = new RelayPlayer(1, "Ann");
        // The rank is stored from zero and shown plus one: -1 gives "#0" and 41 gives "#42".
        me.CustomProperties["b"] = -1;
        me.CustomProperties["C0"] = 1012;
        me.CustomProperties["j"] = MenuShop.AvatarToString(MenuShop.CreateRandomAvatar(new Random(3)));
        var other = new RelayPlayer(2, "<b>Bo</b>");
        other.CustomProperties["b"] = 41;
        other.CustomProperties["C0"] = 987654321;
        other.CustomProperties["j"] = "not an avatar";
        panel.SetPlayers(new[] { me, other });
        Assert.Equal(("Ann", "#0", "1012"), (panel.pName[0]!.text, panel.pEloRank[0]!.text, panel.pElo[0]!.text));
        // Angle brackets in a name are swapped for look-alike characters, so its tags show as
        // text, and the oversized rating is cut to RatingMax.
        Assert.Equal(("\u2039b\u203ABo\u2039/b\u203A", "#42", MatchMaking.RatingMax.ToString()), (panel.pName[1]!.text, panel.pEloRank[1]!.text, panel.pElo[1]!.text));
        Assert.NotNull(panel.pAvatar[0]!.texture);
        Assert.Null(panel.pAvatar[1]!.texture);
        // the odd avatar is tried again, a bounded number of times, and never shows
        env.Host.RunFor(DuelPanel.AvatarTries * 0.5f + 2f);
        Assert.Null(panel.pAvatar[1]!.texture);
    }

    [Fact]
    public void TheDisconnectPanelFollowsTheConnectionAndLeavesWithoutAskingOnceNoRejoinIsLeft()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            var hub = NetworkmServer.SP!;
            Assert.NotNull(hub.disConnectMenu);
            Assert.False(hub.disConnectMenu!.activeSelf);
            ((IRelayCallbacks)hub).OnDisconnected(RelayDisconnectCause.ServerTimeout);
            env.Host.Step();
            Assert.True(hub.disConnectMenu.activeSelf);
            Assert.Equal("ServerTimeout", hub.disConnectReason!.text);
            Assert.True(hub.disConnectRejoin!.activeSelf && hub.disConnectMenuButtons!.activeSelf && !hub.disConnectMenuLoading!.activeSelf);
            // while a rejoin is offered, the menu button asks first
            hub.ConfirmMainMenu();
            Assert.True(ConfirmationGameUI.IsActive());
            Assert.Equal("Do you want to leave the game?", ConfirmationGameUI.SP!.descriptiontext);
            // The question is closed by hand, so that the later check for no question cannot be
            // met by this one still being open.
            ConfirmationGameUI.SP.panel!.SetActive(false);
            // Kept to show at the end that the menu button really left this match, since Game.SP
            // must then be another object.
            var match = Game.SP;
            // this relay cannot rejoin: the reason says so and only the way to the menu is left, without asking
            hub.StartReconnect();
            env.Host.Step();
            Assert.Equal("Game no longer exists", hub.disConnectReason.text);
            Assert.False(hub.disConnectRejoin.activeSelf);
            hub.ConfirmMainMenu();
            Assert.False(ConfirmationGameUI.IsActive());
            env.Host.Step(2);
            Assert.NotSame(match, Game.SP);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }
}
