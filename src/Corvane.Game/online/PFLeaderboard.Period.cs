using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

// Whether the board can be started, its period timer and refresh, and the view of the closed period.
public partial class PFLeaderboard
{
    public enum Availability { available = 0, updating = 1, rewardUpdate = 2, rewardUpdateDone = 3, incorrectVersion = 4, played = 5, inaccasable = 6 }

    /// <summary>Per board page, the level chosen for it (the player's own or one from the page's dropdown); -1 = none yet.</summary>
    static readonly WorldLocal<int[]> skillLevelSourceLocal = new(() => Enumerable.Repeat(-1, 7).ToArray());
    public static int[] skillLevelSource => skillLevelSourceLocal.Value;
    /// <summary>Per board page, the bucket of the player's own level.</summary>
    static readonly WorldLocal<int[]> skillLevelBaseLocal = new(() => new int[8]);
    public static int[] skillLevelBase => skillLevelBaseLocal.Value;
    static readonly WorldLocal<int> currentRewardUpdatesLocal = new();
    public static int currentRewardUpdates { get => currentRewardUpdatesLocal.Value; set => currentRewardUpdatesLocal.Value = value; }
    /// <summary>Real time of the last reward fetch; 0 = never.</summary>
    static readonly WorldLocal<float> LastRewardRequestLocal = new();
    public static float LastRewardRequest { get => LastRewardRequestLocal.Value; set => LastRewardRequestLocal.Value = value; }

    public Availability avail = Availability.updating;
    /// <summary>Boards shown without a start button ignore availability.</summary>
    public bool hasStartButton = true;
    public string startText = "Updating";
    public bool startInteractable;
    /// <summary>The lock's own text on a weekly board before level 2, else "".</summary>
    public string lockedText = "";
    /// <summary>An availability update held back until the build is confirmed.</summary>
    public Action? versionCheckAction;

    public bool timeUpdateOn = true;
    public float refreshRate = 10f;
    public float lastUpdateLeaderBoard;
    /// <summary>
    /// The period's line: the countdown while it runs, else what was set. The countdown is written when the text
    /// is read and its second has changed, so boards that nobody looks at make no text each second.
    /// </summary>
    public string endsInText
    {
        get => countingDown ? Countdown() : endsInFixed;
        set
        {
            endsInFixed = value ?? "";
            countingDown = false;
        }
    }

    string endsInFixed = "";
    bool countingDown;
    long countdownSecond = -1;
    bool countdownLoose;
    string countdownText = "";
    readonly char[] countdownChars = new char[48];

    string Countdown()
    {
        long s = (long)Math.Max(0, Math.Floor(TimeLeft()));
        if (s == countdownSecond && canLooseScore == countdownLoose) return countdownText;
        countdownSecond = s;
        countdownLoose = canLooseScore;
        var buf = countdownChars.AsSpan();
        var prefix = canLooseScore ? "Reset in: " : "Reward in: ";
        prefix.CopyTo(buf);
        int n = prefix.Length + FormatTime(buf[prefix.Length..], s);
        countdownText = new string(buf[..n]);
        return countdownText;
    }
    public bool endsInXpIconShown;
    public bool previousLeaderBoardShown;

    /// <summary>Availability and the start button; played and locked states stay until the board is cleared.</summary>
    public void SetAvail(Availability av, bool dontCountCurrentUpdates = false)
    {
        if (!hasStartButton) return;
        if (av == Availability.rewardUpdateDone && !dontCountCurrentUpdates)
        {
            currentRewardUpdates--;
            if (currentRewardUpdates <= 0)
            {
                currentRewardUpdates = 0;
                foreach (var b in SPs.ToArray()) b.SetAvail(Availability.rewardUpdateDone, true);
            }
        }
        else if (av == Availability.rewardUpdate && !dontCountCurrentUpdates)
        {
            currentRewardUpdates++;
            foreach (var b in SPs.ToArray()) b.SetAvail(Availability.rewardUpdate, true);
        }
        var pf = PFLogin.SP;
        bool confirmed = pf != null && IsAlive(pf) && pf.versionCorrect == true;
        if (!confirmed) versionCheckAction = () => SetAvail(av, dontCountCurrentUpdates);
        if (avail != av && (avail is Availability.played or Availability.inaccasable || avail == Availability.rewardUpdate && av != Availability.rewardUpdateDone))
            return;
        if (battlePageID >= 0 && battlePageID < skillLevelSource.Length && UseR.SP != null
            && skillLevelSource[battlePageID] < UseR.SP.xpLevel - (LeaderBoardName.Contains("Week", StringComparison.Ordinal) ? 2 : 1))
            av = Availability.inaccasable;
        (startInteractable, startText) = av switch
        {
            Availability.available or Availability.rewardUpdateDone => (true, challangeMod ? "Setup" : "Play"),
            Availability.inaccasable => (false, lockedText.Length > 0 ? lockedText : "Locked"),
            Availability.played => (false, "Played"),
            Availability.incorrectVersion => (false, "Outdated"),
            _ => (false, "Updating"),
        };
        if (!confirmed)
        {
            startInteractable = false;
            if (av != Availability.played) startText = pf?.versionCorrect == false ? "Outdated" : "Updating";
        }
        avail = av;
    }

    /// <summary>The build check answered: held availability updates go through, or every board reads "Outdated".</summary>
    public static void VersionChecked()
    {
        bool ok = PFLogin.SP?.versionCorrect == true;
        foreach (var b in SPs.ToArray())
        {
            if (!ok) { b.SetAvail(Availability.incorrectVersion); continue; }
            var held = b.versionCheckAction;
            b.versionCheckAction = null;
            held?.Invoke();
        }
    }

    /// <summary>Fetches the read-only data with the reward records, at most once a minute.</summary>
    public static void GetRewards()
    {
        if (LastRewardRequest != 0f && Time.realtimeSinceStartup - LastRewardRequest < 60f) return;
        LastRewardRequest = Math.Max(float.Epsilon, Time.realtimeSinceStartup);
        PFLogin.SP?.GetUserReadOnlyData();
    }

    IEnumerator GetRewardsDelayed()
    {
        yield return new WaitForSeconds(3f);
        GetRewards();
    }

    Routine? timer;

    /// <summary>The menu is up: the period timer starts again.</summary>
    public void MenuLoaded()
    {
        StopCoroutine(timer);
        timerRunning = true;
        if (isActiveAndEnabled) timer = StartCoroutine(Timer());
    }

    static bool MenuShown => UseR.mainmenu;

    /// <summary>Seconds left in the period on the server clock.</summary>
    public double TimeLeft() => (endsTime - PFLogin.ServerTimeNow).TotalSeconds;

    IEnumerator Timer()
    {
        yield return new WaitForSecondsRealtime(0.99f);
        while (true)
        {
            if (timeUpdateOn && MenuShown)
            {
                if (!hasEndsTime) endsInText = "Waiting for leaderboard date";
                else
                {
                    double t = TimeLeft();
                    if (t > 0) countingDown = true;
                    else
                    {
                        var over = PeriodOver(t);
                        while (over.MoveNext()) yield return over.Current;
                    }
                }
            }
            Refresh();
            yield return oneSecond;
        }
    }

    // the timer's tick, made once: a board in the menu allocates nothing from second to second
    readonly WaitForSecondsRealtime oneSecond = new(1f);

    /// <summary>The period ended: answers of the closed version are dropped, a short wait, then the new version is asked for.</summary>
    IEnumerator PeriodOver(double t)
    {
        endsInXpIconShown = false;
        DamageHighestPersonalServer = DamageHighestPersonalBeforeSending = 0;
        DamageHighestServer = 0;
        SetAvail(Availability.updating);
        previosBoardVersion = currentVersion - 1;
        avail = Availability.updating;
        int w = (int)Math.Max(5, EngineRandom.Range(44, 61) + t);
        if (battlePageID == 1) PFLogin.SP?.ClientGetTitleData();
        while (w > 0)
        {
            SetAvail(Availability.updating);
            avail = Availability.updating;
            endsInText = (canLooseScore ? "Loading " : "Loading New Map in ") + w.ToString(CultureInfo.InvariantCulture) + "s";
            rowsChanged?.Invoke();
            yield return new WaitForSecondsRealtime(1f);
            w--;
        }
        if (MenuShown)
        {
            endsInText = canLooseScore ? "Waiting" : "Waiting For Map";
            timeUpdateOn = false;
            around.Clear();
            UpdateLeaderBoardUI();
            StartCoroutine(GetRewardsDelayed());
            StartCoroutine(EmptyScoresSoon());
        }
        else scores.Clear();
        rowsChanged?.Invoke();
    }

    IEnumerator EmptyScoresSoon()
    {
        yield return new WaitForSeconds(1f);
        scores.Clear();
        rowsChanged?.Invoke();
    }

    /// <summary>While the boards page is open the lists are read again, each time a fifth later, at most every 10 minutes.</summary>
    public void Refresh()
    {
        if (!MenuShown || UseR.SP?.lastBottomButton != Menu.PageBoards) return;
        float now = Time.realtimeSinceStartup;
        if (now - lastUpdateLeaderBoard <= refreshRate || now <= 7f) return;
        refreshRate = Math.Min(600f, refreshRate * 1.2f);
        lastUpdateLeaderBoard = now;
        UpdateLeaderBoardUI();
    }

    /// <summary>Back from the background: the menu's lists may be old.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && MenuShown && Backend.Current.Ticket != null) UpdateLeaderBoardUI();
    }

    /// <summary>Flips between the current and the closed period's rows; the closed ones are asked for the first time.</summary>
    public void SwitchToPreviosLeaderboard()
    {
        previousLeaderBoardShown = !previousLeaderBoardShown;
        if (previousLeaderBoardShown && scoresPrevious.Count == 0 && aroundPrevious.Count == 0) UpdateLeaderBoardUIPrevVersion();
        rowsChanged?.Invoke();
    }

    /// <summary>The replay button waits for the closed period's best run.</summary>
    public bool replayLoadingShown;

    /// <summary>Watches the closed period's best run; the button stays pressed until it starts or fails.</summary>
    public void StartReplay()
    {
        if (replayLoadingShown) return;
        replayLoadingShown = true;
        rowsChanged?.Invoke();
        TowersReward.GetTopPlayerReplay(LeaderBoardName, currentVersion - 1, ReplayLoadFail);
    }

    public void ReplayLoadFail()
    {
        replayLoadingShown = false;
        rowsChanged?.Invoke();
    }

    /// <summary>The previous-period button's text: the view it leads to.</summary>
    public string PrevVersionText
        => previousLeaderBoardShown ? battlePageID == -1 ? "Current Month" : "Current Map"
                                    : battlePageID == -1 ? "Previous Month" : "Previous Map";

    /// <summary>"1d 2h 3m 4s", "2h 0m 0s", "5m 3s", "45s".</summary>
    public static string TimeDisplay(double seconds)
    {
        Span<char> buf = stackalloc char[40];
        return new string(buf[..FormatTime(buf, (long)Math.Max(0, Math.Floor(seconds)))]);
    }

    /// <summary>Writes <see cref="TimeDisplay"/>'s text for whole seconds into <paramref name="dst"/>; its length.</summary>
    static int FormatTime(Span<char> dst, long seconds)
    {
        long days = seconds / 86400;
        int hours = (int)(seconds / 3600 % 24), minutes = (int)(seconds / 60 % 60), secs = (int)(seconds % 60);
        int n = 0;
        static void Part(Span<char> d, long v, char unit, ref int at)
        {
            v.TryFormat(d[at..], out int w, default, CultureInfo.InvariantCulture);
            at += w;
            d[at++] = unit;
            d[at++] = ' ';
        }
        if (days > 0) Part(dst, days, 'd', ref n);
        if (days > 0 || hours > 0) Part(dst, hours, 'h', ref n);
        if (days > 0 || hours > 0 || minutes > 0) Part(dst, minutes, 'm', ref n);
        Part(dst, secs, 's', ref n);
        return n - 1; // no space after the last part
    }
}
