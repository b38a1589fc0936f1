/*
 * Draws one tower type's card and runs its purchase. Create builds the widgets and wires two
 * presses: the card calls ShowBuyItem, which opens or closes the buy button, and the buy button
 * calls BuyItem. StatUpdate turns level, experience and coins into texts, colours and the marker
 * for an available level. ShowBuyItem and BuyItem read that marker and the price text back, so
 * StatUpdate has to run before them. The static selectedOne is shared by the cards, so opening one
 * purchase button closes the other. SetInActive and SetActive switch the locked look.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// One tower type's card on the towers page: its level, the experience towards the next one and the
/// next level's price. A bought level shows at once, ahead of the backend's answer.
/// </summary>
public class TowersBuyButton : Component
{
    /// <summary>
    /// Index into UseR.SP.towerTypes, overwritten by StatUpdate. With an index outside the array
    /// Type is null, and StatUpdate and BuyItem return without drawing or buying.
    /// </summary>
    public int id;
    public UIText? level, xp, upgradeBonus, upgradeCost, title;
    public Slider? xpSlider;
    /// <summary>
    /// In a card made by Create this is the object that carries upgradeAbleOutline. Its active flag
    /// is state, not only decoration: MarkerShown reads it, and BuyItem refuses while it is off.
    /// </summary>
    public GameObject? upgradeAble;
    public Image? upgradeAbleOutline;
    public Color upgradeAbleOutlineColorOn = new(1f, 0.85f, 0.2f, 1f), upgradeAbleOutlineColorOff = new(0.3f, 0.3f, 0.35f, 1f);
    public Button? buyItemButton, button;
    public Image? background, icon, fillImage, outline;
    public Color backgroundClrDefualt = new(0.16f, 0.19f, 0.27f, 1f), backgroundClrEnoughXp = new(0.3f, 0.25f, 0.14f, 1f),
        backgroundClrEnoughMoney = new(0.14f, 0.32f, 0.2f, 1f);
    /// <summary>
    /// The colours the images had in Awake, kept so that the card can return from the grey of
    /// SetInActive and the green of a selection.
    /// </summary>
    public Color origiBackground, origiIcon, origiFill, origiOutline;
    public GameObject? lockedMark, levelParent;
    public UIText? lockedText, lockedLevelA, lockedLevelB;
    /// <summary>
    /// While this is set StatUpdate keeps the marker hidden, so a locked card cannot be bought
    /// however much experience the tower has.
    /// </summary>
    public bool locked;
    public AnimatorActivator? anim;
    public InfoButton? info;

    static readonly WorldLocal<TowersBuyButton?> selectedOneLocal = new();
    /// <summary>The card whose purchase button is open, or none.</summary>
    public static TowersBuyButton? selectedOne { get => selectedOneLocal.Value; set => selectedOneLocal.Value = value; }

    /// <summary>
    /// The outline panel is as large as the card and shows by its shift: 4 units right and down at
    /// rest, 6 when selected.
    /// </summary>
    static readonly Vector2 OutlineOffset = new(4f, -4f), SelectedOutlineOffset = new(6f, -6f);
    static readonly Color HalfRed = new(0.5f, 0f, 0f, 1f), HalfGreen = new(0f, 0.5f, 0f, 1f);

    protected override void Awake()
    {
        // Reads the colours from the images themselves, so the references must be assigned and
        // still in their normal colours here. After a SetInActive the grey would be remembered as
        // the original.
        if (background != null) origiBackground = background.color;
        if (icon != null) origiIcon = icon.color;
        if (fillImage != null) origiFill = fillImage.color;
        if (outline != null) origiOutline = outline.color;
    }

    protected override void OnDestroy()
    {
        // Without this the next card to open would call HidePurchase on a destroyed one.
        if (selectedOne == this) selectedOne = null;
    }

    SOTowerType? Type => UseR.SP?.towerTypes is { } t && id >= 0 && id < t.Length ? t[id] : null;

    /// <summary>Price in credits of the level after <paramref name="level"/>.</summary>
    public static int Price(int level)
    {
        // Steps in tens, rounded down: level 1 gives 10, level 2 gives 5 + 5 + 10 = 20, and level
        // 3 gives about 32.7, so 30. The level must be at least 1, since a negative base with a
        // fractional exponent is not a number.
        float l = level - 1;
        return 10 * (int)MathF.Floor(MathF.Floor(5f * MathF.Pow(l, 1.35f) + 5f * l + 10f) / 10f);
    }

    /// <summary>
    /// Tower experience the backend asks for level <paramref name="level"/>: the plain rounded curve, so the card offers a
    /// level exactly when the purchase script accepts it.
    /// </summary>
    public static int Threshold(int level) => level <= 1 ? 0 : (int)MathF.Round(MathF.Pow(2f * (level - 1), 10f / 7f));

    bool MarkerShown => upgradeAble != null && upgradeAble.activeSelf;
    /// <summary>
    /// Looks at the button's own flag, which stays on when StatUpdate switches off only the group
    /// around it.
    /// </summary>
    bool PurchaseShown => buyItemButton != null && buyItemButton.gameObject.activeSelf;
    /// <summary>
    /// The parent of the buy button, which in Create also holds the price text, so both appear and
    /// vanish together.
    /// </summary>
    GameObject? PriceHolder => buyItemButton?.transform.parent?.gameObject;

    /// <summary>Redraws the card; -1 takes the tower's stored experience, and the stored coins.</summary>
    public void StatUpdate(int id, int targetXp, int cash)
    {
        // Must come before Type is read, because Type looks the tower up by this field.
        this.id = id;
        var t = Type;
        if (t == null) return;
        int l = t.TowerLevelBuyTemp();
        if (level != null) level.text = locked ? "Locked" : "Level " + l;
        // Experience is a running total, so the card shows the part above the current level's
        // threshold. At level 2 with 5 experience, a is 7 and b is 3: the text reads 2/4 and the
        // bar stands at 0.5.
        int a = Threshold(l + 1), b = Threshold(l);
        int x = targetXp == -1 ? t.towerXP : targetXp;
        // a locked card keeps its emptied experience
        if (!locked)
        {
            if (xp != null) xp.text = (x - b) + "/" + (a - b);
            // Below level 1 both thresholds are 0; the bar is then shown full instead of dividing
            // by zero.
            if (xpSlider != null) xpSlider.value = a > b ? Math.Clamp((x - b) / (float)(a - b), 0f, 1f) : 1f;
        }
        if (upgradeBonus != null) upgradeBonus.text = TowerLevelBonus.TowerBonusNextText(l, id);
        int price = Price(l);
        if (upgradeCost != null) upgradeCost.text = price.ToString(CultureInfo.InvariantCulture);
        // Too little experience hides price and marker whatever the coins are, and the early
        // return leaves the money colours untouched.
        if (x < a)
        {
            PriceHolder?.SetActive(false);
            upgradeAble?.SetActive(false);
            if (upgradeAbleOutline != null) upgradeAbleOutline.color = upgradeAbleOutlineColorOff;
            if (background != null) background.color = backgroundClrDefualt;
            return;
        }
        // Enough experience brings up the marker but not the price group, which waits for
        // ShowBuyItem.
        upgradeAble?.SetActive(!locked);
        if (upgradeAbleOutline != null) upgradeAbleOutline.color = upgradeAbleOutlineColorOn;
        int have = cash == -1 ? Prefs.GetInt("Currencycash", 0) : cash;
        bool afford = have >= price;
        // Experience alone gives the second background and a red price edge; experience and coins
        // together give the third and a green edge.
        if (upgradeCost != null) upgradeCost.outlineColor = afford ? HalfGreen : HalfRed;
        if (background != null) background.color = afford ? backgroundClrEnoughMoney : backgroundClrEnoughXp;
    }

    /// <summary>Opens or closes this card's purchase button; opening it closes another card's.</summary>
    public void ShowBuyItem()
    {
        var previous = selectedOne;
        // A press closes only when this card is the selected one and its button is still on; in
        // the other cases it opens.
        bool show = previous != this || !PurchaseShown;
        if (previous != null && previous != this) previous.HidePurchase();
        buyItemButton?.gameObject.SetActive(show);
        if (show)
        {
            // Open works as a toggle in this class, so it is guarded by IsOpen here and called on
            // an open popup to close it below.
            if (info != null && !info.IsOpen) info.Open();
            int price = CurrentPrice();
            // The price group is shown only with the marker. Without it the card is still selected
            // and its popup opens, but there is nothing to buy.
            if (MarkerShown)
            {
                PriceHolder?.SetActive(true);
                // Coins are read again at the press, as they may have changed since the last
                // StatUpdate.
                bool afford = Prefs.GetInt("Currencycash", 0) >= price;
                if (buyItemButton != null) buyItemButton.interactable = afford;
                if (upgradeCost != null) upgradeCost.outlineColor = afford ? HalfGreen : HalfRed;
            }
            else
            {
                if (buyItemButton != null) buyItemButton.interactable = false;
                PriceHolder?.SetActive(false);
            }
            selectedOne = this;
            SetOutline(new Color(0f, 1f, 0f, 1f), SelectedOutlineOffset);
        }
        else
        {
            if (selectedOne == this) selectedOne = null;
            if (info != null && info.IsOpen) info.Open();
            SetOutline(origiOutline, OutlineOffset);
            if (buyItemButton != null) buyItemButton.interactable = false;
        }
    }

    void HidePurchase()
    {
        // Closes the button of a card that loses the selection to another one. Unlike the closing
        // branch of ShowBuyItem it leaves the info popup alone.
        buyItemButton?.gameObject.SetActive(false);
        if (buyItemButton != null) buyItemButton.interactable = false;
        SetOutline(origiOutline, OutlineOffset);
        if (selectedOne == this) selectedOne = null;
    }

    void SetOutline(Color c, Vector2 offset)
    {
        if (outline == null) return;
        outline.color = c;
        RectTransform.Of(outline.gameObject).anchoredPosition = offset;
    }

    /// <summary>
    /// The price text is the source of the price, so it has to stay plain digits: a sign, space or
    /// thousands separator fails to parse. A missing or unreadable text yields int.MaxValue, which
    /// makes a purchase practically unaffordable.
    /// </summary>
    int CurrentPrice()
        => upgradeCost != null && int.TryParse(upgradeCost.text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : int.MaxValue;

    /// <summary>Buys the next level through the backend, showing it (and the credits left) before the answer.</summary>
    public void BuyItem()
    {
        var t = Type;
        // The marker stands for enough experience on an unlocked card, so that rule is not worked
        // out again here.
        if (!MarkerShown || t == null) return;
        int price = CurrentPrice();
        int cash = Prefs.GetInt("Currencycash", 0);
        if (cash < price)
        {
            Warning.SP?.ShowError("Not Enough Credits!", 8f, true, false);
            return;
        }
        // The price shown goes along with the request. Nothing below waits for an answer: coins
        // and level are changed on screen straight away.
        PFLogin.SP?.PurchaseItem(id, price);
        Currencies.SP?.UpdateCurrenciesMoney(cash - price);
        // Raised before StatUpdate, which asks TowerLevelBuyTemp for the level and works out the
        // next price and threshold from it.
        t.towerLevelBuyingTemp = t.TowerLevelBuyTemp() + 1;
        StatUpdate(id, t.towerXP, cash - price);
        anim?.SetTrigger("TowerLevelUp", -1f);
        // The popup is reopened now and once more after 0.1 seconds; Invoke finds the method by
        // name, so OpenInfo has to stay without parameters.
        OpenInfo();
        Invoke(nameof(OpenInfo), 0.1f);
    }

    /// <summary>Closes the card's purchase button when it is the open one (the menu changes page).</summary>
    public void DeActivate()
    {
        // A selected card still has its button flag on, so ShowBuyItem takes its closing branch
        // here.
        if (selectedOne == this) ShowBuyItem();
    }

    public void SetInActive(int levelToUnlock)
    {
        locked = true;
        if (button != null) button.interactable = false;
        if (buyItemButton != null) buyItemButton.interactable = false;
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        if (background != null) background.color = grey;
        if (icon != null) icon.color = grey;
        if (fillImage != null) fillImage.color = grey;
        // StatUpdate skips text and bar while locked is set, so they stay empty until the first
        // StatUpdate after SetActive.
        if (xp != null) xp.text = "";
        if (xpSlider != null) xpSlider.value = 0f;
        lockedMark?.SetActive(true);
        upgradeAble?.SetActive(false);
        if (lockedLevelA != null) lockedLevelA.text = levelToUnlock.ToString(CultureInfo.InvariantCulture);
        if (lockedLevelB != null) lockedLevelB.text = levelToUnlock.ToString(CultureInfo.InvariantCulture);
        var names = UseR.SP?.skillLevelNames;
        // Two levels share one name: level 7 takes index 3. Levels past the list take the last
        // name.
        if (lockedText != null && names != null) lockedText.text = names[Math.Clamp(levelToUnlock / 2, 0, names.Length - 1)];
        levelParent?.SetActive(false);
        upgradeBonus?.gameObject.SetActive(false);
    }

    public void SetActive()
    {
        locked = false;
        if (button != null) button.interactable = true;
        if (buyItemButton != null) buyItemButton.interactable = true;
        if (background != null) background.color = origiBackground;
        if (icon != null) icon.color = origiIcon;
        anim?.SetTrigger("Unlock", -1f);
        levelParent?.SetActive(true);
        upgradeBonus?.gameObject.SetActive(true);
        if (fillImage != null) fillImage.color = origiFill;
        // The lock cover stays for 1.2 seconds after the Unlock trigger, while the card beneath
        // already has its colours and buttons back.
        StartCoroutine(HideLockLater());
    }

    IEnumerator HideLockLater()
    {
        yield return new WaitForSeconds(1.2f);
        lockedMark?.SetActive(false);
    }

    public void SetActiveAnimEnd()
    {
        // Sets the final unlocked look without the wait, but leaves locked and the buttons as they
        // are, so it does not unlock a card by itself.
        if (background != null) background.color = origiBackground;
        if (icon != null) icon.color = origiIcon;
        if (fillImage != null) fillImage.color = origiFill;
        lockedMark?.SetActive(false);
    }

    public void NewXp() => anim?.SetTrigger("TowerGained", -1f);

    /// <summary>Shows the card's tower popup afresh, so it carries the level just bought.</summary>
    public void OpenInfo()
    {
        if (info == null) return;
        // An open popup is closed by the first call and opened by the second; a closed one is only
        // opened.
        if (info.IsOpen) info.Open();
        info.Open();
    }

    public const float Width = 188f, Height = 252f;

    /// <summary>An unlocked card of tower type <paramref name="typeId"/> (the page sets lock and figures).</summary>
    public static TowersBuyButton Create(Transform parent, int typeId, Vector2 position)
    {
        var types = UseR.SP?.towerTypes;
        // An id past the end is tolerated, with a title such as "Tower 12" and no type for the
        // popup; a negative id is not.
        var type = types != null && typeId < types.Length ? types[typeId] : null;
        var root = HudWidgets.Node("TowerCard" + typeId, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), position, new Vector2(Width, Height));
        var outline = HudWidgets.Panel("Outline", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), OutlineOffset, new Vector2(Width, Height),
            new Color(0.03f, 0.04f, 0.06f, 1f));
        var bg = HudWidgets.Panel("Background", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height),
            new Color(0.16f, 0.19f, 0.27f, 1f));
        var card = bg.gameObject.AddComponent<Button>(b => b.targetGraphic = bg);
        var t = bg.transform;
        var frames = BuildBarIcons.Frames(typeId);
        var icon = HudWidgets.Panel("Icon", t, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(72f, 72f), Color.white);
        icon.sprite = frames.Length > 0 ? frames[0] : null;
        var name = HudWidgets.Text("Title", t, type?.Name ?? "Tower " + typeId, 19f, TextAnchor.MiddleCenter, new UIRect(4f, 84f, Width - 8f, 26f), 0f);
        name.fontStyle = FontStyle.Bold;
        var levelParent = HudWidgets.Node("LevelGroup", t, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -110f), new Vector2(Width, 24f));
        var level = HudWidgets.Text("Level", levelParent.transform, "Level 1", 17f, TextAnchor.MiddleCenter, null, 0f);
        var sliderBack = HudWidgets.Panel("XpBar", t, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -138f), new Vector2(Width - 24f, 20f),
            new Color(0.06f, 0.07f, 0.1f, 1f));
        var fill = HudWidgets.Panel("Fill", sliderBack.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(Width - 24f, 20f),
            new Color(0.55f, 0.4f, 0.95f, 1f));
        RectTransform.Of(fill.gameObject).Stretch();
        // The slider only displays: it takes no input, and StatUpdate sets its value between 0 and
        // 1.
        var slider = sliderBack.gameObject.AddComponent<Slider>(s => { s.fillRect = RectTransform.Of(fill.gameObject); s.interactable = false; });
        var xpText = HudWidgets.Text("Xp", sliderBack.transform, "", 14f, TextAnchor.MiddleCenter, null, 0f);
        var bonus = HudWidgets.Text("UpgradeBonus", t, "", 15f, TextAnchor.MiddleCenter, new UIRect(4f, 162f, Width - 8f, 22f), 0f);
        bonus.color = new Color(0.75f, 0.85f, 1f, 1f);
        var marker = HudWidgets.Panel("UpgradeAbleOutline", t, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(34f, 34f),
            new Color(1f, 0.85f, 0.2f, 1f));
        var markerInner = HudWidgets.Panel("UpgradeAble", marker.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28f, 28f),
            new Color(0.2f, 0.55f, 0.25f, 1f));
        HudWidgets.Text("Up", markerInner.transform, "+", 24f, TextAnchor.MiddleCenter, null, 0f).fontStyle = FontStyle.Bold;
        var buyGroup = HudWidgets.Node("Purchase", t, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(Width - 16f, 50f));
        // Starts at Price(1), since CurrentPrice would read this text even before the first
        // StatUpdate.
        var cost = HudWidgets.Text("UpgradeCost", buyGroup.transform, "10", 20f, TextAnchor.MiddleLeft, new UIRect(4f, 0f, 64f, 50f), 0f);
        cost.outlineWidth = 2f;
        var buy = HudWidgets.Button("Buy", buyGroup.transform, "Buy", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(100f, 44f), null, 20f);
        if (buy.targetGraphic != null) buy.targetGraphic.color = new Color(0.2f, 0.6f, 0.3f, 1f);
        // Button and group are hidden separately, and ShowBuyItem has to switch on both before the
        // button can be seen.
        buy.gameObject.SetActive(false);
        buyGroup.SetActive(false);
        // 252 - 110 = 142 units high from the bottom edge, so the cover reaches up to where the
        // level row starts and leaves icon and title visible.
        var lockedMark = HudWidgets.Panel("Locked", t, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Width, Height - 110f),
            new Color(0.07f, 0.08f, 0.11f, 1f));
        HudWidgets.Text("LockedTitle", lockedMark.transform, "Opens at level", 16f, TextAnchor.MiddleCenter, new UIRect(0f, 4f, Width, 22f), 0f);
        var lockedA = HudWidgets.Text("LockedLevelA", lockedMark.transform, "", 40f, TextAnchor.MiddleCenter, new UIRect(0f, 26f, Width, 46f), 0f);
        lockedA.fontStyle = FontStyle.Bold;
        var lockedText = HudWidgets.Text("LockedText", lockedMark.transform, "", 20f, TextAnchor.MiddleCenter, new UIRect(0f, 74f, Width, 28f), 0f);
        var lockedB = HudWidgets.Text("LockedLevelB", lockedMark.transform, "", 14f, TextAnchor.MiddleCenter, new UIRect(0f, 106f, Width, 22f), 0f);
        lockedB.color = new Color(0.7f, 0.7f, 0.75f, 1f);
        lockedMark.gameObject.SetActive(false);
        // the popup hangs off a part without a button of its own, so a press opens it once, through the card
        var infoAt = HudWidgets.Node("Info", t, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(8f, 8f));
        var info = infoAt.AddComponent<InfoButton>(i => { i.tower = type; i.displacement = new Vector2(110f, 60f); });
        root.AddComponent<Animator>();
        var anim = root.AddComponent<AnimatorActivator>();
        var c = root.AddComponent<TowersBuyButton>(c =>
        {
            c.id = typeId;
            c.title = name;
            c.level = level;
            c.levelParent = levelParent;
            c.xp = xpText;
            c.xpSlider = slider;
            c.upgradeBonus = bonus;
            c.upgradeCost = cost;
            c.upgradeAble = marker.gameObject;
            c.upgradeAbleOutline = marker;
            c.buyItemButton = buy;
            c.button = card;
            c.background = bg;
            c.icon = icon;
            c.fillImage = fill;
            c.outline = outline;
            c.lockedMark = lockedMark.gameObject;
            c.lockedText = lockedText;
            c.lockedLevelA = lockedA;
            c.lockedLevelB = lockedB;
            c.anim = anim;
            c.info = info;
        });
        // The listeners are added last because they need the finished component, which is why the
        // buy button was made with a null action.
        card.onClick.AddListener(c.ShowBuyItem);
        buy.onClick.AddListener(c.BuyItem);
        return c;
    }
}
