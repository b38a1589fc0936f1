using Corvane.Engine;
using Corvane.Game;
using Corvane.Platform;

namespace Corvane.Desktop;

/// <summary>
/// "--classic HOST:PORT": a player that joins a classic room on that relay once logged in and presses
/// ready; "--say TEXT" sends one chat line once the match's chat is there. For playing a room from
/// the command line and for the window test.
/// </summary>
public sealed class ClassicLaunch : Component
{
    public string host = "";
    public int port;
    public string say = "";
    bool searched, said;

    public static void FromCommandLine(string[] args)
    {
        int at = Array.IndexOf(args, "--classic");
        if (at < 0 || at + 1 >= args.Length || Relay.ParseAddress(args[at + 1]) is not var (h, p)) return;
        int sayAt = Array.IndexOf(args, "--say");
        string line = sayAt >= 0 && sayAt + 1 < args.Length ? args[sayAt + 1] : "";
        var go = new GameObject("ClassicLaunch");
        DontDestroyOnLoad(go);
        go.AddComponent<ClassicLaunch>(c => { c.host = h; c.port = p; c.say = line; });
    }

    protected override void Update()
    {
        if (!searched && PFLogin.loginFinished && Menu.SP != null)
        {
            searched = true;
            // the battle page on the classic card, as a player would open it
            Menu.SP.BottomButtons(Menu.PageBattle);
            if (MenuBattle.SP?.scrollSnap is { } snap) snap.GoToPage(MenuBattle.SP.battlePagesParent?.Find("ClassicCard")?.GetSiblingIndex() ?? 0);
            MatchMaking.ClassicButton(host, port);
        }
        if (MatchMaking.classicMode && MatchMaking.Search is { online: true, readyState: false } m && Relay.Current is RelayClient { InRoom: true }
            && m.classicRows.Count > 1) m.SetReady();
        if (!said && say.Length > 0 && DuelMsg.SP != null && Globals.SP is { waveon: true })
        {
            said = true;
            DuelMsg.SP.Open(true);
            DuelMsg.SP.SendTextMessage(say);
        }
    }
}
