using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Online;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

// The login chain, the server clock, the account data of a login and the re-login rule.
public partial class PFLogin
{
    public const string currencyCode = "$$", xpCode = "XP", eloCode = "EL";
    public const string versionCode = "fsefonwDfhs-000128";
    public const string versionServerID = "Version";
    public const int maxPlayerNameLength = 18;
    /// <summary>The backend's title; a setting (CORVANE_TITLE_ID), the service's own by default.</summary>
    public static string TitleId => Environment.GetEnvironmentVariable("CORVANE_TITLE_ID") is { Length: > 0 } t ? t : new BackendConfig().titleId;

    static readonly WorldLocal<bool> loginOnCreateLocal = new(() => true);
    /// <summary>Whether a new account object starts the login (fixtures that script the account turn it off).</summary>
    public static bool loginOnCreate { get => loginOnCreateLocal.Value; set => loginOnCreateLocal.Value = value; }
    static readonly WorldLocal<bool> loginFinishedLocal = new();
    public static bool loginFinished { get => loginFinishedLocal.Value; set => loginFinishedLocal.Value = value; }
    static readonly WorldLocal<int> matchMakingDiffLocal = new(() => 50);
    public static int matchMakingDiff { get => matchMakingDiffLocal.Value; set => matchMakingDiffLocal.Value = value; }
    static readonly WorldLocal<string> versionCodeDuelLocal = new(() => "Null");
    public static string versionCodeDuel { get => versionCodeDuelLocal.Value; set => versionCodeDuelLocal.Value = value; }
    static readonly WorldLocal<bool> serverTimeKnownLocal = new();
    static bool serverTimeKnown { get => serverTimeKnownLocal.Value; set => serverTimeKnownLocal.Value = value; }
    static readonly WorldLocal<float> nowTimeLocal = new();
    /// <summary>Real time of the last clock tick; the server clock is startServerTime + (nowTime − startTime).</summary>
    public static float nowTime { get => nowTimeLocal.Value; set => nowTimeLocal.Value = value; }

    /// <summary>The backend player id (the same value as <see cref="PlayerId"/>).</summary>
    public static string BackendId { get => PlayerId; set => PlayerId = value; }

    public int loginTries = -1;
    public string? nametoUpdate;
    /// <summary>Whether this build passed the version gate; null until the title data said.</summary>
    public bool? versionCorrect;
    public int serverVersionCode;
    public int[] versionLeaderboardChange = new int[7];
    public bool PlayerDataLoaded;
    public string displayNameFromAccount = "";
    public string avatarFromAccount = "";

    /// <summary>A login chain is between its request and its answer; further requests join it.</summary>
    bool loginInFlight;
    int failedLogins;
    bool clockRunning;
    bool refreshStarted;

    protected override void Update() => Backend.Current.Pump();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) MobileNotifications.RemoveVisibileNotifications();
    }

    void Created()
    {
        nowTime = Time.realtimeSinceStartup;
        playServicesAvailable = IsPlayServicesAvailable();
        if (!playServicesAvailable && !Prefs.HasKey("playlogintried")) Prefs.SetInt("playlogintried", 1);
        if (loginOnCreate) Login();
    }

    public static bool IsPlayServicesAvailable()
    {
        int code;
        try { code = GameServices.Current.AvailabilityCode(); }
        catch (Exception) { code = -1; }
        return code is 0 or 2 or 18;
    }

    /// <summary>Starts the login chain, or joins the one under way.</summary>
    public void Login()
    {
        if (loginInFlight) return;
        if (Prefs.GetInt("TemporalLogin") <= 0 && playServicesAvailable) LoginWithGameServices();
        else TemporalLogin();
    }

    JsonObject InfoRequestParams() => new()
    {
        ["readOnlyData"] = true, ["currencies"] = true, ["titleData"] = true, ["accountInfo"] = true, ["inventory"] = true,
    };

    /// <summary>Login with this profile's device id, making the account when it is new.</summary>
    public void TemporalLogin()
    {
        loginInFlight = true;
        Prefs.SetInt("TemporalLogin", Prefs.GetInt("TemporalLogin") + 1);
        Backend.Current.Call("LoginWithDevice", new JsonObject
        {
            ["titleId"] = TitleId, ["deviceModel"] = "desktop", ["deviceId"] = Profile.Current.DeviceId,
            ["os"] = Environment.OSVersion.VersionString, ["createAccount"] = true, ["infoRequest"] = InfoRequestParams(),
        }, OnLoginSuccess, OnLoginFailure);
    }

    /// <summary>One game-services attempt; every third one (or all, without game services) goes by the device id.</summary>
    public void LoginWithGameServices()
    {
        if (loginTries == -1) loginTries = 0;
        else if (!string.IsNullOrEmpty(Backend.Current.Ticket)) return;
        else loginTries++;
        if (playServicesAvailable && loginTries % 3 != 2)
        {
            loginInFlight = true;
            GameServices.Current.Authenticate(code =>
            {
                if (code == null) GameServicesRefused("Game Services Failed to Authorize your login");
                else Backend.Current.Call("LoginWithGameServicesCode", new JsonObject
                {
                    ["serverAuthCode"] = code, ["titleId"] = TitleId, ["createAccount"] = true, ["infoRequest"] = InfoRequestParams(),
                }, r =>
                {
                    Prefs.SetInt("GameServicesLinked", 1);
                    Prefs.SetInt("TemporalLogin", 0);
                    Log.Info("Logined");
                    OnLoginSuccess(r);
                    LinkDevice();
                }, _ =>
                {
                    Log.Info("Login fail");
                    GameServicesRefused("Failed to login");
                });
            });
            return;
        }
        if (Prefs.GetInt("GameServicesLinked") <= 0) { TemporalLogin(); return; }
        SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.error);
        if (!playServicesAvailable) StartCoroutine(ShowErrorAfterLoad("Game Sevices Missing!", 9f, true));
        Retry(nameof(LoginWithGameServices), 6f);
    }

    void GameServicesRefused(string message)
    {
        loginInFlight = false;
        SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.error);
        ConnectionCheck.CheckInternetConnection(() =>
        {
            if (Prefs.GetInt("GameServicesLinked") <= 0) TemporalLogin();
            else
            {
                StartCoroutine(ShowErrorAfterLoad(message, 9f, true));
                Retry(nameof(LoginWithGameServices), 3f);
            }
        }, t =>
        {
            StartCoroutine(ShowErrorAfterLoad("No Internet Connection: " + t, 9f, true));
            Retry(nameof(LoginWithGameServices), 3f);
        });
    }

    void LinkDevice()
    {
        if (Prefs.GetInt("AndroidDeviceLink") != 0) return;
        Prefs.SetInt("AndroidDeviceLink", 1);
        Backend.Current.Call("LinkDevice", new JsonObject { ["deviceModel"] = "desktop", ["deviceId"] = Profile.Current.DeviceId, ["os"] = Environment.OSVersion.VersionString, ["forceLink"] = false },
            _ => Prefs.SetInt("AndroidDeviceLink", 2), _ => Prefs.SetInt("AndroidDeviceLink", 3));
    }

    public void LinkGameServices()
    {
        GameServices.Current.Authenticate(code =>
        {
            if (code == null)
            {
                SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.error);
                Log.Error("Failed to link account to the game services.");
                return;
            }
            Backend.Current.Call("LinkGameServices", new JsonObject { ["serverAuthCode"] = code, ["forceLink"] = false }, _ =>
            {
                Prefs.SetInt("GameServicesLinked", 1);
                Prefs.SetInt("TemporalLogin", 0);
                Prefs.SetInt("AndroidDeviceLink", 2);
                Log.Info("Your game is now linked to your game-services account.");
            }, e =>
            {
                SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.error);
                Log.Error("Failed: " + e.message);
            });
        });
    }

    /// <summary>
    /// The retry of a failed step after its delay, stretched after repeated failures (at most 8 times, so at most
    /// 48 s) so a backend that is down is not hammered.
    /// </summary>
    void Retry(string method, float delay)
    {
        failedLogins++;
        CancelInvoke(method);
        Invoke(method, delay * Math.Min(8, 1 << Math.Min(3, (failedLogins - 1) / 3)));
    }

    public void OnLoginSuccess(JsonNode result)
    {
        loginInFlight = false;
        failedLogins = 0;
        Backend.Current.Ticket = (string?)result["sessionTicket"];
        BackendId = (string?)result["playerId"] ?? "";
        if (!clockRunning) { clockRunning = true; StartCoroutine(NowTimeUpdate()); }
        UpdateTime();
        StartCoroutine(FinishLogin(result));
        if (Prefs.GetInt("TemporalLogin") >= 1)
        {
            playServicesAvailable = IsPlayServicesAvailable();
            if (playServicesAvailable) LinkGameServices();
        }
    }

    public void OnLoginFailure(BackendError error)
    {
        loginInFlight = false;
        failedLogins++;
        SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.error);
        // the probe runs the login again once the backend answers; after repeated failures it waits longer
        float wait = Math.Min(60f, failedLogins <= 3 ? 0f : 3f * (1 << Math.Min(4, failedLogins - 3)));
        ConnectionCheck.CheckInternetConnection(RetryLogin, OnConnectionFail, true, wait);
        StartCoroutine(ShowErrorAfterLoad("Login error: " + error.name, 7f, true));
    }

    void RetryLogin() => Login();

    public static void OnConnectionFail(string text) { }

    public IEnumerator ShowErrorAfterLoad(string message, float time, bool error)
    {
        while (Warning.SP == null) yield return null;
        Warning.SP.ShowError(message, time, error, false);
    }

    /// <summary>The re-login rule: a ticket the backend no longer knows starts a new login (once, however many calls failed).</summary>
    public static bool ErrorParse(BackendError error)
    {
        if (error.code is BackendError.TicketInvalid or BackendError.TicketExpired or BackendError.TicketRevoked
            || error.message.Contains("contains invalid ticket", StringComparison.Ordinal))
        {
            SP?.Login();
            return true;
        }
        return false;
    }

    public void UpdateTime() => Backend.Current.Call("GetServerTime", new JsonObject(), UpdateTimeResult, OnGetTimeFailure);

    public void UpdateTimeResult(JsonNode r)
    {
        if (!DateTimeOffset.TryParse((string?)r["time"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t))
        {
            Log.Error("Server time unreadable");
            return;
        }
        if (!serverTimeKnown && !refreshStarted) { refreshStarted = true; StartCoroutine(Refresh()); }
        serverTimeKnown = true;
        startServerTime = t.UtcDateTime;
        startTime = nowTime = Time.realtimeSinceStartup;
    }

    public void OnGetTimeFailure(BackendError e)
    {
        ConnectionCheck.CheckInternetConnection(UpdateTime, OnConnectionFail, true);
        Warning.SP?.ShowError("Error: " + e.name, 8f, true, false);
        ErrorParse(e);
    }

    /// <summary>The clock's tick on real time, so pauses and fast play do not move the server clock.</summary>
    public IEnumerator NowTimeUpdate()
    {
        // One wait object for the whole run: the clock ticks in the menu and must not allocate.
        var tick = new WaitForSecondsRealtime(0.9f);
        while (true)
        {
            nowTime = Time.realtimeSinceStartup;
            yield return tick;
        }
    }

    /// <summary>Once per run, after 9.6 hours, the server time and title data are read again.</summary>
    public IEnumerator Refresh()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(30f);
            nowTime = Time.realtimeSinceStartup;
            if (nowTime - startTime > 0.4f * 86400f)
            {
                UpdateTime();
                ClientGetTitleData();
                yield break;
            }
        }
    }

    public void ClientGetTitleData() => Backend.Current.Call("GetTitleData", new JsonObject(), r => ProcessTitleData(r["data"] as JsonObject), e =>
    {
        SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.error);
        Log.Error("Got error getting titleData: " + e.name);
        ConnectionCheck.CheckInternetConnection(ClientGetTitleData, OnConnectionFail, true);
    });

    /// <summary>Completes a login once the menu is there: names the account, applies its data, opens the menu page.</summary>
    public IEnumerator FinishLogin(JsonNode result)
    {
        SceneLoad.LoadProgress(0.35f, SceneLoad.LoadTypes.none);
        while (Menu.SP == null) yield return null;
        SceneLoad.LoadProgress(0.8f, SceneLoad.LoadTypes.none);
        var info = result["info"] as JsonObject ?? new JsonObject();
        displayNameFromAccount = (string?)info["accountInfo"]?["displayName"] ?? "";
        avatarFromAccount = (string?)info["accountInfo"]?["avatarUrl"] ?? "";
        if (result["newlyCreated"] is JsonValue nv && nv.TryGetValue(out bool created) && created)
        {
            nametoUpdate = null;
            UpdateUserName();
            var avatar = MenuShop.AvatarToString(MenuShop.CreateRandomAvatar(Random.Shared));
            Prefs.SetInt("IAP.avatarSize", 3);
            UpdateAvatar(avatar);
            Prefs.SetString("BackendID", BackendId);
            firstLogin = true;
            MobileNotifications.RegisterNotificationChannel();
        }
        else
        {
            AvatarFromAccount(avatarFromAccount);
            PlayerName = Prefs.HasKey("DisplayName") ? Prefs.GetString("DisplayName") : displayNameFromAccount;
            if (!Prefs.HasKey("DisplayName") && PlayerName.Length > 0) Prefs.SetString("DisplayName", PlayerName);
            if (PlayerName.Length == 0) { Log.Error("Didnt yet name it?!"); UpdateUserName(); }
        }
        ProcessCurrency(info["currencies"] as JsonObject);
        ProcessInventory(info["inventory"] as JsonArray);
        ProcessTitleData(info["titleData"] as JsonObject);
        var readOnly = ReadOnlyValues(info["readOnlyData"] as JsonObject);
        // rewards name their board with its level window
        foreach (var b in PFLeaderboard.SPs.ToArray()) b.LeaderBoardVersions(false, true, -1);
        TowersReward.SP?.processRewards(readOnly);
        ProcessReadOnlyAtLogin(readOnly);
        PlayerDataLoaded = true;
        MenuTowers.SP?.StatUpdate(false);
        matchMakingDiff = Math.Min(100, (UseR.SP?.xpLevel ?? 0) * 10);
        loginFinished = true;
        accountChanged?.Invoke();
        foreach (var b in PFLeaderboard.SPs.ToArray())
        {
            b.LeaderBoardVersions(false, true, -1);
            b.UpdateLeaderBoardUI();
        }
        // the menu opened on that page already unless the player moved on; a page change would close its offers
        int page = Menu.RestoredBottomPage();
        if (UseR.SP == null || UseR.SP.lastBottomButton != page) Menu.SP?.BottomButtons(page);
        InterstitialAds.Setup(InterstitialAds.TestAccount.Length > 0 && BackendId == InterstitialAds.TestAccount);
    }

    /// <summary>Raised when the name, the avatar or the account data changed (the menu's account badge listens).</summary>
    public event Action? accountChanged;

    static Dictionary<string, string> ReadOnlyValues(JsonObject? data)
    {
        var d = new Dictionary<string, string>();
        if (data == null) return d;
        foreach (var (k, v) in data)
            if (v?["value"] is JsonValue jv && jv.TryGetValue(out string? s)) d[k] = s;
        return d;
    }

    /// <summary>The account's avatar when it has one, else this device's, uploaded.</summary>
    void AvatarFromAccount(string url)
    {
        var local = Prefs.GetString("AvatarTexture");
        if (MenuShop.GetAvatar(url) != null)
        {
            Prefs.SetString("AvatarTexture", url);
            Prefs.SetInt("IAP.avatarSize", (int)Math.Sqrt(url.Length));
        }
        else UpdateAvatar(MenuShop.GetAvatar(local) != null ? local : MenuShop.AvatarToString(MenuShop.CreateRandomAvatar(Random.Shared)));
    }

    public static string Avatar => Prefs.GetString("AvatarTexture");

    /// <summary>Keeps the avatar and sends it to the account; an empty text is not sent.</summary>
    public void UpdateAvatar(string avatar)
    {
        if (avatar.Length == 0) return;
        Prefs.SetString("AvatarTexture", avatar);
        accountChanged?.Invoke();
        Backend.Current.Call("UpdateAvatarUrl", new JsonObject { ["imageUrl"] = avatar }, _ => { },
            e => { Log.Error("Got error setting user data (avatar)"); ErrorParse(e); });
    }

    public void UpdateUserName(string name)
    {
        nametoUpdate = name;
        SendName();
    }

    /// <summary>Sends the pending name, or a new one: a pet name and three digits.</summary>
    public void UpdateUserName()
    {
        if (string.IsNullOrEmpty(nametoUpdate))
        {
            var gs = GameServices.Current.UserName;
            nametoUpdate = gs.Length > 0 && gs != "<unknown>" ? gs : GetRandomName() + " " + RandomDigits(Random.Shared);
        }
        Log.Info("UpdateUserName: " + nametoUpdate);
        SendName();
    }

    void SendName()
    {
        var name = nametoUpdate ?? "";
        Backend.Current.Call("UpdateDisplayName", new JsonObject { ["displayName"] = name }, r =>
        {
            PlayerName = (string?)r["displayName"] ?? name;
            Log.Info("New name: " + PlayerName);
            Prefs.SetString("DisplayName", PlayerName);
            nametoUpdate = null;
            accountChanged?.Invoke();
        }, e =>
        {
            Warning.SP?.ShowError("Error: " + e.name, 8f, true, false);
            if (ErrorParse(e)) return;
            // only a backend that could not be reached is asked again; a refused name keeps the old one
            if (e.code == BackendError.ConnectionError) ConnectionCheck.CheckInternetConnection(UpdateUserName, OnConnectionFail, true);
            else nametoUpdate = null;
        });
    }

    public static string RandomDigits(Random rng)
    {
        int a = rng.Next(0, 10);
        int b = rng.Next(0, 2) == 0 ? 0 : rng.Next(0, 10);
        int c = rng.Next(0, 2) == 0 ? 0 : rng.Next(0, 10);
        return "" + a + b + c;
    }

    public static string GetRandomName() => PetNames.All[Random.Shared.Next(PetNames.All.Length)];

    /// <summary>"$$" and "XP" balances into their mirrors.</summary>
    public void ProcessCurrency(JsonObject? c)
    {
        if (c == null) return;
        foreach (var (k, v) in c)
            if (v is JsonValue jv && jv.TryGetValue(out long n)) currencies[k] = (int)Math.Clamp(n, 0, int.MaxValue);
        if (currencies.TryGetValue(currencyCode, out int cash)) Prefs.SetInt("Currencycash", cash);
        if (currencies.TryGetValue(xpCode, out int xp)) Prefs.SetInt("Currencyexperience", xp);
        Currencies.SP?.UpdateCurrencies(false);
    }

    /// <summary>
    /// Tower experience ("Tower"+i, its uses), tower levels ("Tower"+i+" Level", uses + 1) and the double bonus.
    /// An unknown tower is logged and the others still apply.
    /// </summary>
    public void ProcessInventory(JsonArray? items)
    {
        if (items == null) return;
        var types = UseR.SP?.towerTypes;
        // The double bonus is there unless a used one is held until its expiry.
        MatchMaking.bonusActive = true;
        foreach (var node in items)
        {
            if (node is not JsonObject i) continue;
            var id = (string?)i["itemId"] ?? "";
            int uses = i["remainingUses"] is JsonValue u && u.TryGetValue(out int n) ? n : 0;
            if ((string?)i["itemClass"] == "Bonus" && id == "DBonus")
            {
                bonusExpires = DateTimeOffset.TryParse((string?)i["expiration"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var e) ? e.UtcDateTime : null;
                MatchMaking.bonusActive = !(bonusExpires != null && uses >= 1);
                if (!MatchMaking.bonusActive) MatchMaking.bonusCountDown = bonusExpires;
                continue;
            }
            bool level = id.EndsWith(" Level", StringComparison.Ordinal);
            var digits = id.StartsWith("Tower", StringComparison.Ordinal) ? id[5..(level ? id.Length - 6 : id.Length)] : "";
            if (digits.Length == 0 || !digits.All(char.IsAsciiDigit) || !int.TryParse(digits, out int t)) continue;
            if (types == null || t >= types.Length) { Log.Info("No tower yet for: " + id); continue; }
            if (level) types[t].towerLevel = uses + 1;
            else types[t].towerXP = uses;
        }
        if (MatchMaking.Search is { } m && IsAlive(m)) m.StartDoubleBonusCountBack();
        MenuTowers.SP?.StatUpdate(false);
    }

    /// <summary>When the running double bonus ends (UTC), or none.</summary>
    public DateTime? bonusExpires;

    /// <summary>
    /// The version gate: "tag-build-p0-…-p6". This build passes when the tag is ours and its build number is at least
    /// the record's; the page entries say from which board version the newer map generator applies.
    /// </summary>
    public void ProcessTitleData(JsonObject? data)
    {
        if (data == null) return;
        if (data[versionServerID] is not JsonValue vv || !vv.TryGetValue(out string? record))
        {
            Log.Info("No Version!");
            return;
        }
        var parts = record.Split('-');
        var own = versionCode.Split('-');
        int build = int.Parse(own[1], CultureInfo.InvariantCulture);
        bool ok = parts.Length >= 2 && parts[0] == own[0] && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out serverVersionCode)
                  && build >= serverVersionCode;
        versionCorrect = ok;
        PFLeaderboard.VersionChecked();
        if (ok)
        {
            for (int i = 0; i < versionLeaderboardChange.Length; i++)
                versionLeaderboardChange[i] = i + 2 < parts.Length && int.TryParse(parts[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
            versionCodeDuel = own[1][^3..];
        }
        else
        {
            versionCodeDuel = "Null";
            Warning.SP?.ShowErrorButton("Outdated version!\n Update Corvane TD!", "Update Game!", () => OpenLinks.OpenStoreReview(), true, false);
        }
        if (data["Campaign"] is JsonValue cv && cv.TryGetValue(out string? camp))
            campaignBests = camp.Split(':').Select(x => int.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0).ToArray();
        if (data["CampaignID"] is JsonValue ci && ci.TryGetValue(out string? holders)) campaignBestHolders = holders.Split(':');
    }

    /// <summary>The title's campaign bests per global mission id, and who holds them.</summary>
    public int[] campaignBests = [];
    public string[] campaignBestHolders = [];
}
