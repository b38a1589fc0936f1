using System.Collections;
using System.Text.Json.Nodes;
using Corvane.Online;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The player's account, as the match uses it: currencies, Elo, tower levels, the game scene start.</summary>
public partial class PFLogin : Component
{
    static readonly WorldLocal<PFLogin?> SPLocal = new();
    public static PFLogin? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<int> eloCurrentLocal = new(() => 1000);
    public static int eloCurrent { get => eloCurrentLocal.Value; set => eloCurrentLocal.Value = value; }
    /// <summary>The last rating change booked or committed.</summary>
    static readonly WorldLocal<int> eloPreviousLocal = new();
    public static int eloPrevious { get => eloPreviousLocal.Value; set => eloPreviousLocal.Value = value; }
    static readonly WorldLocal<int> eloIngameLocal = new(() => 1000);
    public static int eloIngame { get => eloIngameLocal.Value; set => eloIngameLocal.Value = value; }
    /// <summary>The opponent's Elo; -1 when none was received.</summary>
    static readonly WorldLocal<int> eloEnemyLocal = new(() => -1);
    public static int eloEnemy { get => eloEnemyLocal.Value; set => eloEnemyLocal.Value = value; }
    static readonly WorldLocal<bool> firstLoginLocal = new();
    public static bool firstLogin { get => firstLoginLocal.Value; set => firstLoginLocal.Value = value; }
    /// <summary>A game-services plugin is there; never on the desktop.</summary>
    static readonly WorldLocal<bool> playServicesAvailableLocal = new();
    public static bool playServicesAvailable { get => playServicesAvailableLocal.Value; set => playServicesAvailableLocal.Value = value; }
    static readonly WorldLocal<int> firstLoginGamesLocal = new();
    public static int firstLoginGames { get => firstLoginGamesLocal.Value; set => firstLoginGamesLocal.Value = value; }
    static readonly WorldLocal<string> PlayerNameLocal = new(() => "");
    public static string PlayerName { get => PlayerNameLocal.Value; set => PlayerNameLocal.Value = value; }
    /// <summary>The player's own backend id: owner of maps, events and relay properties.</summary>
    static readonly WorldLocal<string> PlayerIdLocal = new(() => "");
    public static string PlayerId { get => PlayerIdLocal.Value; set => PlayerIdLocal.Value = value; }
    static readonly WorldLocal<DateTime> startServerTimeLocal = new(() => DateTime.UtcNow);
    public static DateTime startServerTime { get => startServerTimeLocal.Value; set => startServerTimeLocal.Value = value; }
    static readonly WorldLocal<float> startTimeLocal = new();
    public static float startTime { get => startTimeLocal.Value; set => startTimeLocal.Value = value; }

    public int eloK = 36;
    public Dictionary<string, int> currencies = new();

    protected override void Awake()
    {
        if (SP != null && SP != this) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
        Created();
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }


    public static DateTime ServerTimeNow => startServerTime.AddSeconds(Time.realtimeSinceStartup - startTime);

    /// <summary>Expected score of rating b against rating a.</summary>
    public static float Probability(float a, float b) => 1f / (MathF.Pow(10f, (a - b) / 400f) + 1f);

    // Elo below 0 would make the power undefined.
    static float LossCap(int elo) => -(MathF.Pow(Math.Max(0, elo), 0.84f) * 0.1f + 1f);

    public static int EloGain(int k, int current, int enemy) => (int)(k * (1f - Probability(enemy + 900, current + 900)));

    public static int EloLoss(int k, int current, int enemy) => (int)MathF.Max(LossCap(current), -(k * Probability(enemy + 1080, current + 1000)));

    /// <summary>Elo change against one other classic player by damage.</summary>
    public static float ClassicChange(int k, int own, float ownDamage, int other, float otherDamage)
    {
        if (ownDamage > otherDamage) return k * (1f - Probability(other + 900, own + 900));
        if (ownDamage < otherDamage) return MathF.Max(LossCap(own), -(k * Probability(other + 1000, own + 1000)));
        return 0f;
    }

    static int ClassicScore(RelayPlayer p) => p.CustomProperties.TryGetValue("C0", out var v) && v is int i ? i : 0;

    public int EloToGainCalc()
    {
        if (!UseR.GameModeClassicMultiplayer) return EloGain(eloK, eloCurrent, eloEnemy);
        var me = Relay.Current.LocalPlayer;
        int own = ClassicScore(me);
        float sum = 0f;
        foreach (var p in Relay.Current.PlayerList)
            if (p != me) sum += eloK * (1f - Probability(ClassicScore(p) + 900, own + 900));
        return (int)sum;
    }

    public int EloToLooseCalc()
    {
        if (!UseR.GameModeClassicMultiplayer) return EloLoss(eloK, eloCurrent, eloEnemy);
        var me = Relay.Current.LocalPlayer;
        int own = ClassicScore(me);
        var bl = BattleLine.SP;
        float ownDamage = bl?.ClassicDamage(me) ?? 0f;
        float sum = 0f;
        foreach (var p in Relay.Current.PlayerList)
            if (p != me) sum += ClassicChange(eloK, own, ownDamage, ClassicScore(p), bl?.ClassicDamage(p) ?? 0f);
        return (int)sum;
    }

    /// <summary>Statistic of the duel rating, and of the classic rating.</summary>
    public const string EloStatistic = "Elo", EloClassicStatistic = "EloClassic";

    /// <summary>
    /// Books the loss in advance at a ranked match's start (subtract true), or commits the gain of a won
    /// one (false), and uploads the rating. A quit or lost connection keeps the booked loss. The backend
    /// checks and clamps what arrives; here a change of the wrong sign or without an opponent is dropped.
    /// </summary>
    public void UpdatePlayerElo(bool subtract)
    {
        if (eloEnemy == -1)
        {
            if (!AI.On) Log.Error("no Enemy elo");
            return;
        }
        int c = subtract ? EloToLooseCalc() : EloToGainCalc();
        if (subtract ? c >= 0 : c <= 0)
        {
            Log.Error((subtract ? "No Elo to loose: " : "No Elo to gain: ") + eloCurrent + " - " + eloEnemy + " : " + c);
            return;
        }
        bool classic = UseR.GameModeClassicMultiplayer;
        int bas = classic ? ClassicScore(Relay.Current.LocalPlayer) : eloCurrent;
        Log.Info("UpdatePlayerElo: " + bas + " + " + (c > 0 ? "+" : "") + c);
        int now = bas + c;
        eloPrevious = c;
        if (!classic)
        {
            Prefs.SetInt("Elo", now);
            if (subtract) eloIngame = now;
            else eloCurrent = now;
        }
        Backend.Current.UpdateStatistic(classic ? EloClassicStatistic : EloStatistic, Math.Max(0, now), ok =>
        {
            if (!ok) Log.Error("Elo upload failed");
        });
    }

    /// <summary>
    /// Adds coins ("$$") or experience ("XP"). A credit the backend may not have heard of is sent again after 1 s and a
    /// probe, under the same request id, so a lost answer never pays it twice; one the backend refused is not sent again.
    /// </summary>
    public void AddCurrency(int amont, string type) => AddCurrency(amont, type, Guid.NewGuid().ToString("N"));

    void AddCurrency(int amont, string type, string requestId)
    {
        Backend.Current.Call("AddVirtualCurrency", new JsonObject { ["currency"] = type, ["amount"] = amont, ["requestId"] = requestId },
            _ => GetPlayerCombinedInformation(), e =>
            {
                Log.Error(e.report.Length > 0 ? e.report : e.name + ": " + e.message);
                bool relogin = ErrorParse(e);
                if (relogin || e.code is BackendError.ConnectionError or GameBackend.UnreadableAnswer or BackendError.RateLimited)
                {
                    if (isActiveAndEnabled) StartCoroutine(RetryCurrency(amont, type, requestId));
                }
                else Log.Error("Credit of " + amont + " " + type + " refused; not sent again");
            });
    }

    IEnumerator RetryCurrency(int amont, string type, string requestId)
    {
        yield return new WaitForSecondsRealtime(1f);
        ConnectionCheck.CheckInternetConnection(() => AddCurrency(amont, type, requestId), null);
    }

    /// <summary>Re-reads the balances and the inventory after a change the game made.</summary>
    public void GetPlayerCombinedInformation()
        => Backend.Current.Call("GetCombinedInfo", new JsonObject { ["currencies"] = true, ["inventory"] = true }, r =>
        {
            ProcessCurrency(r["currencies"] as JsonObject);
            ProcessInventory(r["inventory"] as JsonArray);
            accountChanged?.Invoke();
        }, e =>
        {
            ConnectionCheck.CheckInternetConnection(GetPlayerCombinedInformation, OnConnectionFail, false);
            Warning.SP?.ShowError("Error: " + e.name, 8f, true, false);
            Log.Error("Error: " + e.name);
            ErrorParse(e);
        });

    /// <summary>Real time of the last read-only data request; 0 lets the next one go at once.</summary>
    public float lastReadOnlyData;

    /// <summary>The player's read-only data as re-read for rewards (the reward boxes listen).</summary>
    public event Action<IReadOnlyDictionary<string, string>>? readOnlyDataRead;

    /// <summary>Re-reads the own read-only data for rewards, at most every 8 s.</summary>
    public void GetUserReadOnlyData()
    {
        if (lastReadOnlyData > 0f && Time.realtimeSinceStartup - lastReadOnlyData < 8f) return;
        lastReadOnlyData = Math.Max(float.Epsilon, Time.realtimeSinceStartup);
        Backend.Current.Call("GetUserReadOnlyData", new JsonObject { ["playerId"] = BackendId },
            r => readOnlyDataRead?.Invoke(ReadOnlyValues(r["data"] as JsonObject)), e =>
            {
                lastReadOnlyData = 0f;
                Log.Error(e.report.Length > 0 ? e.report : e.name);
                Warning.SP?.ShowError("Z Couldnt open reward: " + e.report, 10f, true, false);
            });
    }

    /// <summary>Buys a catalogue item at its catalogue price; the backend checks both.</summary>
    public void PurchaseItem(string itemId, string currency, int price, Action<bool>? done = null)
        => Backend.Current.Call("PurchaseItem", new JsonObject { ["itemId"] = itemId, ["price"] = price, ["currency"] = currency }, _ =>
        {
            GetPlayerCombinedInformation();
            done?.Invoke(true);
        }, e =>
        {
            ErrorParse(e);
            done?.Invoke(false);
        });

    /// <summary>
    /// Buys the next level of tower type <paramref name="id"/> through the server script, which sets the price and checks
    /// experience and credits; <paramref name="cost"/> only goes into the log. A refusal takes back the level shown in
    /// advance and says why.
    /// </summary>
    public void PurchaseItem(int id, int cost)
    {
        var item = "Tower" + id + " Level";
        Backend.Current.Call("ExecuteScript", new JsonObject
        {
            ["functionName"] = "BuyTowerLevel", ["functionParameter"] = new JsonObject { ["Name"] = item }, ["generatePlayerEvent"] = true,
        }, r =>
        {
            var result = r["functionResult"];
            if (result?["success"] is JsonValue ok && ok.TryGetValue(out bool bought) && bought) { GetPlayerCombinedInformation(); return; }
            TakeBackLevel(id);
            var reason = (string?)(result?["reason"] as JsonValue) ?? result?.ToJsonString() ?? "";
            Warning.SP?.ShowError(reason, 8f, true, false);
            Log.Error(reason);
        }, e =>
        {
            TakeBackLevel(id);
            Log.Error(e.report.Length > 0 ? e.report : e.name);
            Warning.SP?.ShowError(e.report.Length > 0 ? e.report : e.name, 8f, true, false);
            Log.Error("itemName: " + item + " _ cost: " + cost);
            ErrorParse(e);
        });
    }

    static void TakeBackLevel(int id)
    {
        var types = UseR.SP?.towerTypes;
        if (types != null && id >= 0 && id < types.Length) types[id].towerLevelBuyingTemp -= 1;
    }

    /// <summary>
    /// "TowerXP&lt;id&gt;" and "TowerLvl&lt;id&gt;" read-only records set the tower types' experience and level.
    /// A type beyond the records is logged and skipped, and so is a value that is not a whole number.
    /// </summary>
    public static void ProcessReadOnlyAtLogin(IReadOnlyDictionary<string, string> data)
    {
        var types = UseR.SP?.towerTypes;
        if (types == null) return;
        foreach (var (key, value) in data)
        {
            bool xp = key.StartsWith("TowerXP", StringComparison.Ordinal);
            bool lvl = key.StartsWith("TowerLvl", StringComparison.Ordinal);
            if (!xp && !lvl) continue;
            var idText = key.Substring(xp ? 7 : 8);
            if (idText.Length == 0 || !idText.All(char.IsAsciiDigit) || !int.TryParse(idText, out int id)) continue;
            if (id >= types.Length) { Log.Info("No tower yet for: " + key); continue; }
            if (!int.TryParse(value, out int v)) { Log.Warning("Unreadable value for " + key + " skipped"); continue; }
            if (xp) types[id].towerXP = v; else types[id].towerLevel = v;
        }
    }

    /// <summary>Loads the game scene (counting the matches of a new account).</summary>
    public IEnumerator StartGameScene()
    {
        yield return null;
        UseR.mainmenu = false;
        SceneManager.LoadScene(UseR.gameSceneName);
        if (firstLogin && UseR.gameMode != UseR.GameModes.multiPlayer)
        {
            firstLoginGames++;
            Backend.Current.WritePlayerEvent("_FL_Game_" + Math.Min(9, firstLoginGames), new Dictionary<string, object> { ["PlayeId"] = BackendId },
                ok => { if (!ok) Log.Error("first-login game event failed"); });
        }
    }
}
