using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Page 2, the battle page: a horizontal page snap whose pages offer the ways to play, with the unlock
/// card of the current level pair as its last page and one indicator button per page.
/// </summary>
public class MenuBattle : MenuPage
{
    public enum BattlePageType { unlockInfo = 0 }

    static readonly WorldLocal<MenuBattle?> SPLocal = new();
    public static MenuBattle? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    public ScrollSnap? scrollSnap;
    public Transform? battlePagesParent;
    /// <summary>One unlock card per level pair (index = xpLevel / 2).</summary>
    public Template?[] unlockInfos = Array.Empty<Template?>();
    public GameObject? unlockInfosCurrent;
    public int unlockInfoLvl = -1;
    public GameObject? switchButton;
    /// <summary>How a copy of <see cref="switchButton"/> is made.</summary>
    public Template? switchButtonTemplate;
    public LayoutGroup? switchButtonActivate;

    /// <summary>The play card's button (a solo match on a random seed until the boards bring theirs).</summary>
    public Button? playButton;

    protected override void Awake()
    {
        SP = this;
        if (scrollSnap != null) scrollSnap.startingPage = UseR.SP?.lastBattleBoard ?? 0;
    }

    protected override void Start()
    {
        StartCoroutine(IndicatorRefresh());
        AddBattlePage(BattlePageType.unlockInfo, true);
        // The page the player leaves the battle page on is the one it opens on next time.
        scrollSnap?.onPageChanged.AddListener(p => { if (UseR.SP != null) UseR.SP.lastBattleBoard = p; });
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Puts the unlock card of the current level pair on the battle page.</summary>
    public void AddBattlePage(BattlePageType type, bool start)
    {
        if (type != BattlePageType.unlockInfo) return;
        int l = (UseR.SP?.xpLevel ?? 0) / 2;
        if (l != unlockInfoLvl)
        {
            if (unlockInfosCurrent != null && IsAlive(unlockInfosCurrent))
            {
                int at = unlockInfosCurrent.transform.GetSiblingIndex();
                if (scrollSnap != null) scrollSnap.RemovePage(at);
                else Destroy(unlockInfosCurrent);
            }
            else if (switchButton != null && switchButtonTemplate != null)
                Instantiate(switchButtonTemplate, switchButton.transform.parent);
            var template = l >= 0 && l < unlockInfos.Length ? unlockInfos[l] : null;
            if (template == null)
            {
                Log.Error($"No unlock card for level pair {l}");
                unlockInfosCurrent = null;
            }
            else
            {
                var card = Instantiate(template, battlePagesParent);
                scrollSnap?.AddPage(RectTransform.Of(card));
                unlockInfosCurrent = card;
                if (!start)
                {
                    var birth = card.GetComponent<UnlockInfoCard>();
                    if (birth != null) birth.birth = (scrollSnap?.pageCount ?? 1) - 1;
                }
            }
            unlockInfoLvl = l;
        }
        if (gameObject.activeInHierarchy) StartCoroutine(IndicatorRefresh());
    }

    /// <summary>The indicators' layout switched on, off and on over two frames, so added copies take their place.</summary>
    IEnumerator IndicatorRefresh()
    {
        if (switchButtonActivate == null) yield break;
        switchButtonActivate.enabled = true;
        switchButtonActivate.Rebuild();
        yield return null;
        switchButtonActivate.enabled = false;
        yield return null;
        switchButtonActivate.enabled = true;
        switchButtonActivate.Rebuild();
    }

    /// <summary>Refreshes the battle page's object (switched off and on after a short wait).</summary>
    public void ButtonFix() => StartCoroutine(ButtonFixRoutine());

    IEnumerator ButtonFixRoutine()
    {
        yield return null;
        yield return new WaitForSeconds(0.1f);
        yield return null;
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    // ---- the page's build ----

    public const float IndicatorSize = 22f;
    public const string IndicatorTemplate = "Menu/BattleIndicator";

    /// <summary>The battle page: the play card, the duel and practice cards (filled by their owners) and the indicators.</summary>
    public static MenuBattle Build(Transform parent)
    {
        var page = Create<MenuBattle>(parent, Menu.PageBattle, "Battle", placeholder: false);
        var view = UIHelpers.Group(page.content!, "BattlePages");
        RectTransform.Of(view).offsetMin = new Vector2(0f, 48f);
        var contentGo = new GameObject("Content", Vector3.Zero, view.transform);
        RectTransform.Of(contentGo);
        view.AddComponent<ScrollRect>(s =>
        {
            s.content = RectTransform.Of(contentGo);
            s.horizontal = true;
            s.vertical = false;
        });
        // The whole view takes the pointer, so a drag anywhere between the cards turns the page.
        view.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0f));
        var snap = view.AddComponent<ScrollSnap>();

        Button? play = null;
        Card(contentGo.transform, "PlayCard", "Solo", "A map on a fresh random seed.\nBuild a maze and survive the waves.", "Play",
            b => { play = b; b.onClick.AddListener(() => Menu.StartSoloMatch()); });
        // Duels on the relay the setting names (CORVANE_RELAY, host:port); without one the card says so.
        MatchMaking.BuildCard(contentGo.transform);
        AISelectionUI.Build(contentGo.transform);
        if (Relay.ConfiguredAddress is var (classicHost, classicPort)) MatchMaking.ClassicCard(contentGo.transform, classicHost, classicPort);

        var dots = new GameObject("PageIndicators", Vector3.Zero, page.content!);
        RectTransform.Of(dots).Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(400f, IndicatorSize + 4f));
        var layout = dots.AddComponent<LayoutGroup>(g =>
        {
            g.axis = LayoutAxis.Horizontal;
            g.spacing = 10f;
            g.fitContent = true;
        });
        var indicator = Template.Find(IndicatorTemplate) ?? Template.Register(IndicatorTemplate, () =>
        {
            var b = UIHelpers.Button(null, "Indicator", "", 10f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(IndicatorSize, IndicatorSize), null,
                new Color(0.7f, 0.75f, 0.85f, 1f));
            b.gameObject.AddComponent<MenuBattleGoToPage>();
            return b.gameObject;
        });
        GameObject? first = null;
        // one indicator per card; the unlock card adds its own
        for (int i = 0; i < contentGo.transform.childCount; i++)
        {
            var dot = Instantiate(indicator, dots.transform);
            first ??= dot;
        }
        var templates = new Template?[5];
        for (int l = 0; l < templates.Length; l++) templates[l] = Template.Find(UnlockInfoCard.TemplateName(l));

        page.scrollSnap = snap;
        page.battlePagesParent = contentGo.transform;
        page.unlockInfos = templates;
        page.switchButton = first;
        page.switchButtonTemplate = indicator;
        page.switchButtonActivate = layout;
        page.playButton = play;
        snap.startingPage = UseR.SP?.lastBattleBoard ?? 0;
        return page;
    }

    /// <summary>One battle card: a framed panel with a title, a line and an optional button.</summary>
    public static GameObject Card(Transform? pages, string name, string title, string text, string? buttonText, Action<Button>? wire)
    {
        var page = new GameObject(name, Vector3.Zero, pages);
        RectTransform.Of(page);
        var frame = UIHelpers.Panel(page.transform, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 380f),
            new Color(0.14f, 0.18f, 0.27f, 0.95f));
        UIHelpers.Label(frame.transform, "Title", title, 38f, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(480f, 60f)).fontStyle = FontStyle.Bold;
        UIHelpers.Label(frame.transform, "Text", text, 22f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(480f, 140f));
        if (buttonText != null)
        {
            var b = UIHelpers.Button(frame.transform, "Button", buttonText, 30f, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(240f, 70f), null,
                new Color(0.2f, 0.65f, 0.35f, 1f));
            wire?.Invoke(b);
        }
        return page;
    }
}
