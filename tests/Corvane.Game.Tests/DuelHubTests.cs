/*
 * Tests the duel hub, the battle line, the upgrade lesson and the quick chat with the scripted
 * relay from DuelClaimTests. Sent calls are only recorded there, so a test must deliver a
 * broadcast back by hand before it takes effect locally. Game time passes only through env.Host,
 * by single steps or by RunFor in seconds. Player states such as IsInactive are set directly on
 * the relay's players, and the hub hears of a departure when the test calls OnPlayerLeftRoom.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The hub's speed votes and its watch over an opponent who dropped.</summary>
public class DuelHubTests
{
    [Fact]
    public void SpeedRisesOneStepWhenBothAskAndOnlyToRealStepsDuringAWave()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            var hub = NetworkmServer.SP!;
            var game = Game.SP!;
            // Speed changes count only during a wave, so the flag is raised first and dropped
            // later to show the refusal.
            g.waveon = true;
            hub.IncreaseSpeedAsk();
            Assert.Equal(("RPCSpeedAsk", true), (relay.sent[^1].name, hub.speedRequest));
            Assert.Equal("x1 <color=#00ff00ff>?</color>", game.spawnStartText);
            // the other asks too: both agree, and the set goes through the server to everyone
            relay.Deliver("RPCSpeedAsk", relay.other);
            Assert.Equal("RPCSetSpeed", relay.sent[^1].name);
            // From speed 1 the agreed step is 2. It is only sent at this point; the local speed
            // changes when the call is delivered below.
            Assert.Equal(2, relay.sent[^1].args[0]);
            relay.Deliver("RPCSetSpeed", relay.other, 2);
            Assert.Equal((2, "x 2", false), (game.gamespeed, game.spawnStartText, hub.speedRequest));
            // Neither 3 nor 64 is a step the game accepts, so the speed stays at 2.
            relay.Deliver("RPCSetSpeed", relay.other, 3);
            relay.Deliver("RPCSetSpeed", relay.other, 64);
            Assert.Equal(2, game.gamespeed);
            g.waveon = false;
            // 4 is a real step, as the end of this test shows, so only the missing wave can be the
            // reason it is refused here.
            relay.Deliver("RPCSetSpeed", relay.other, 4);
            Assert.Equal(2, game.gamespeed);
            // the other asks and leaves before agreeing: the asked speed is not held up by its absence
            g.waveon = true;
            relay.Deliver("RPCSpeedAsk", relay.other);
            Assert.True(NetworkmServer.speedAsked);
            // The other player's request is still open when it drops out. The hub then sends the
            // next step itself: from 2 to 4.
            relay.other.IsInactive = true;
            ((IRelayCallbacks)hub).OnPlayerLeftRoom(relay.other);
            Assert.Equal(("RPCSetSpeed", 4), (relay.sent[^1].name, (int)relay.sent[^1].args[0]));
        }
        finally { Relay.Current = old; env.Dispose(); }
    }

    [Theory]
    [InlineData(true, 450)]
    [InlineData(false, 600)]
    public void AJoinerCountsDownFromTheMatchesFirstCountdownBeforeTheMastersArrives(bool ranked, int first)
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        var relay = new DuelClaimTests.ScriptedRelay(false);
        Relay.Current = relay;
        // Set before LoadGame, because the starting countdown is already checked right after
        // loading: 450 for a ranked match, 600 for a casual one.
        MatchMaking.serverRanked = ranked;
        UseR.gameMode = UseR.GameModes.multiPlayer;
        BattleLine.yourId = 1;
        var g = env.LoadGame();
        try
        {
            // The range leaves room for up to 20 units counted off while the game loads.
            Assert.InRange(NetworkmServer.SP!.countback, first - 20, first);
            // a second later the number shows, and it only follows the master's
            env.Host.RunFor(1.5f);
            Assert.False(g.waveon);
            // A countback of 300 is shown as 30, a tenth of its value.
            relay.Deliver("Countback", relay.other, 300);
            env.Host.RunFor(1.2f);
            Assert.Equal("30", Game.SP!.spawnStartText);
        }
        finally { Relay.Current = old; }
    }

    [Fact]
    public void TheBattleLineShowsTheShareBothNamesAndAnOpponentAway()
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        var relay = new DuelClaimTests.ScriptedRelay(true);
        Relay.Current = relay;
        // The C0 values are set before loading and appear beside the names: after the player's own
        // name, before the opponent's. Angle brackets in a name are swapped for lookalikes, so it
        // cannot act as markup.
        relay.other.CustomProperties["C0"] = 1200;
        relay.me.CustomProperties["C0"] = 990;
        PFLogin.PlayerName = "Ann";
        BattleLine.EnemyName = "<b>Bo";
        UseR.gameMode = UseR.GameModes.multiPlayer;
        env.LoadGame();
        env.Host.Step(2);
        try
        {
            var line = BattleLine.SP!;
            // an even match shows 50 % from the start
            Assert.Equal("50%", LivesAndCash.SP!.livesText!.text);
            Assert.Equal(("Ann  990", "1200  \u2039b\u203ABo"), (line.yourNameUI!.text, line.enemyNameUI!.text));
            line.playerDamage[0] = 3000f;
            line.playerDamage[1] = 2800f;
            env.Host.Step(2);
            // The lead is 3000 - 2800 = 200, so f = 200 / 600 / 2 + 0.5, about 0.667. One bar ends
            // and the other begins at that point, and the label cuts the share to 66% instead of
            // rounding it up.
            float f = 200f / 600f / 2f + 0.5f;
            Assert.Equal(f, RectTransform.Of(line.playerLine[0]!.gameObject).anchorMax.X, 3);
            Assert.Equal(f, RectTransform.Of(line.playerLine[1]!.gameObject).anchorMin.X, 3);
            Assert.Equal("66%", LivesAndCash.SP.livesText.text);
            // The colour is remembered and not written out, so the test checks only that it
            // changes while the opponent is away and returns afterwards.
            var white = line.enemyNameUI.color;
            relay.other.IsInactive = true;
            env.Host.Step();
            Assert.NotEqual(white, line.enemyNameUI.color);
            relay.other.IsInactive = false;
            env.Host.Step();
            Assert.Equal(white, line.enemyNameUI.color);
        }
        finally { Relay.Current = old; }
    }

    [Fact]
    public void TheUpgradeLessonPointsAtTheOwnTowerNeverTheOpponents()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            // With only an opponent's tower standing the answer must be null. Later the own tower
            // is surrounded by opponent towers placed before and after it, so neither first nor
            // last placement can explain the result.
            Tower(10, relay.other.ActorNumber);
            Assert.Null(TutorialGame.LastFiringTower());
            var mine = Tower(2, relay.me.ActorNumber);
            Tower(14, relay.other.ActorNumber);
            Assert.Same(mine, TutorialGame.LastFiringTower());
        }
        finally { Relay.Current = old; env.Dispose(); }

        // Places a tower in the middle column and sets its owner before the step, so the tower's
        // first update already sees the right owner. Each call needs its own y.
        Towerinfo Tower(int y, int owner)
        {
            bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
            int x = g.towers.GetLength(0) / 2;
            var info = TowerUI.SP!.PlaceTower(1, Coord.World(x, y, 0f, true, one), x, y, one)!.GetComponent<Towerinfo>()!;
            info.ownerActor = owner;
            env.Host.Step();
            return info;
        }
    }

    [Fact]
    public void AnOpponentAwayForTwentySecondsOfGameTimeLosesByDisconnection()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            var hub = (IRelayCallbacks)NetworkmServer.SP!;
            // The inactive flag marks a player who may still return, which starts the wait. The
            // checks fall at 19 and 20.5 seconds, on either side of the limit.
            relay.other.IsInactive = true;
            hub.OnPlayerLeftRoom(relay.other);
            env.Host.RunFor(19f);
            Assert.False(g.gameEnded);
            env.Host.RunFor(1.5f);
            Assert.True(g.gameEnded);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }

    [Fact]
    public void OnlyTheExpectedPlayerIsTakenBackAndOneWhoLeftForGoodEndsNothing()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            var hub = NetworkmServer.SP!;
            relay.other.UserId = "U2";
            BattleLine.enemyPlayer = relay.other;
            // Both candidates share actor number 2 and the name, so only UserId can tell them
            // apart. Carrying the expected id in a custom property does not help the second one.
            Assert.True(hub.IsReturningOpponent(new RelayPlayer(2, "other") { UserId = "U2" }));
            var impostor = new RelayPlayer(2, "other") { UserId = "U9" };
            impostor.CustomProperties["c"] = "U2";
            Assert.False(hub.IsReturningOpponent(impostor));

            ((IRelayCallbacks)hub).OnPlayerLeftRoom(relay.other);   // not inactive: gone for good
            env.Host.RunFor(25f);
            Assert.False(g.gameEnded);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }
}

/// <summary>What the quick chat lets through, and how fast.</summary>
public class DuelMsgTests
{
    /// <summary>
    /// Clean drops control characters without putting a space in their place, so two and lines run
    /// together, and it trims the ends. Escape then replaces the angle brackets.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("  two\nlines\r\u0000 ", "twolines")]
    [InlineData("<color=red>x</color>", "\u2039color=red\u203Ax\u2039/color\u203A")]
    [InlineData("", "")]
    public void LinesAreCleanedAndNeverReadAsMarkup(string typed, string shown)
        => Assert.Equal(shown, DuelMsg.Escape(DuelMsg.Clean(typed, DuelMsg.MaxLineChars)));

    [Fact]
    public void LongLinesAreCutAFloodIsDroppedAndTheLogStaysBounded()
    {
        var (env, g, relay, old) = DuelClaimTests.Duel(master: true);
        try
        {
            // Created after Duel, so the chat registers its calls on the scripted relay.
            var chat = new GameObject("chat").AddComponent<DuelMsg>();
            relay.Deliver("RPCTextMsg", relay.other, new string('a', 500));
            Assert.Equal("<b>other: </b>" + new string('a', DuelMsg.MaxLineChars), chat.Lines[0]);
            for (int i = 0; i < 10; i++) relay.Deliver("RPCTextMsg", relay.other, "spam " + i);
            // The long line uses up one place in the window, so only RateLines - 1 of the ten spam
            // lines get in.
            Assert.Equal(DuelMsg.RateLines, chat.Lines.Count);
            // an own empty line sends nothing; the sixth in the window neither
            relay.sent.Clear();
            Assert.False(chat.SendTextMessage("   "));
            for (int i = 0; i < 6; i++) chat.SendTextMessage("mine " + i);
            // Sending has its own allowance: the received flood has not used it up, and neither
            // has the blank line.
            Assert.Equal(DuelMsg.RateLines, relay.sent.Count(s => s.name == "RPCTextMsg"));
            // Emote 99 is dropped and 3 is kept, even though the sender's text lines are already
            // being refused.
            relay.Deliver("MsgReceived", relay.other, 99);
            relay.Deliver("MsgReceived", relay.other, 3);
            Assert.Equal(new[] { 3 }, chat.emotesReceived);
            for (int i = 0; i < 300; i++) chat.TextMessageRecieved("line " + i, "n");
            Assert.Equal(DuelMsg.MaxLogLines, chat.Lines.Count);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }
}
