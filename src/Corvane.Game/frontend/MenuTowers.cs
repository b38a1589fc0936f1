using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The towers page's list: one card per levelled tower type, built once the account is applied, and
/// opened in pairs as the unlock level rises.
/// </summary>
public class MenuTowers : Component
{
    static readonly WorldLocal<MenuTowers?> SPLocal = new();
    public static MenuTowers? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    public Transform? content;
    public readonly List<TowersBuyButton> towerButtons = new();
    public bool inited;
    public int initedTowerTypes = -1;
    /// <summary>The page's canvas: the list refreshes each time it is switched on.</summary>
    public Canvas? pageCanvas;
    bool wasShown;

    public const int Columns = 5;
    public const float Gap = 16f;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void OnEnable() => wasShown = false;

    protected override void Update()
    {
        bool shown = pageCanvas == null || pageCanvas.enabled;
        if (shown && !wasShown) StatUpdate(false);
        wasShown = shown;
    }

    /// <summary>The unlock level (shown level − 1) at which tower type <paramref name="id"/> opens: pairs from type 1 on.</summary>
    public static int OpensAt(int id) => (id + 1) / 2 * 2;

    int TypeCount => Math.Min(UseR.SP?.towerTypes.Length ?? 0, UseR.MAXTOWERS);

    /// <summary>Builds the list the first time (once the account is applied), then redraws every card.</summary>
    public void StatUpdate(bool reInit)
    {
        if (PFLogin.SP == null || !PFLogin.SP.PlayerDataLoaded) return;
        if (!inited)
        {
            for (int id = 0; id < TypeCount; id++) AddCard(id);
            initedTowerTypes = TypeCount - 1;
            inited = true;
        }
        foreach (var b in towerButtons) b.StatUpdate(b.id, -1, -1);
    }

    void AddCard(int id)
    {
        var user = UseR.SP!;
        if (!user.towerTypes[id].levelAble || content == null) return;
        int i = towerButtons.Count;
        float left = (1280f - Columns * TowersBuyButton.Width - (Columns - 1) * Gap) / 2f;
        var pos = new Vector2(left + i % Columns * (TowersBuyButton.Width + Gap), -20f - i / Columns * (TowersBuyButton.Height + Gap));
        var card = TowersBuyButton.Create(content, id, pos);
        int p = OpensAt(id);
        if (user.towersUnlocked < p) card.SetInActive(p - 1);
        towerButtons.Add(card);
    }

    /// <summary>Redraws the cards of tower type <paramref name="id"/> with an experience to show (-1: the stored one).</summary>
    public void SpecificTowerUpdate(int id, int targetAmount)
    {
        foreach (var b in towerButtons)
            if (b.id == id) b.StatUpdate(id, targetAmount, -1);
    }

    /// <summary>After a level change: cards for types not looked at yet, and every card the new level opens.</summary>
    public void UnlockNew()
    {
        if (!inited || UseR.SP == null) return;
        for (int id = initedTowerTypes + 1; id < TypeCount; id++) AddCard(id);
        initedTowerTypes = Math.Max(initedTowerTypes, TypeCount - 1);
        foreach (var b in towerButtons)
        {
            if (!b.locked || OpensAt(b.id) > UseR.SP.towersUnlocked) continue;
            b.SetActive();
            b.StatUpdate(b.id, -1, -1);
        }
    }
}
