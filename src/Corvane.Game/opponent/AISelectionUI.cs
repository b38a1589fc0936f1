using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;
using System.Numerics;

namespace Corvane.Game;

/// <summary>
/// The practice panel: map complexity (five levels) and computer skill (four levels), the player's win
/// streaks for the pair, and the lock that keeps a skill closed until a long enough streak one skill
/// lower at the same complexity. It owns the streak keys of the preferences store.
/// </summary>
public class AISelectionUI : Component
{
    public const string CompKey = "PracticeCompSlider";
    public const string AiKey = "PracticeAiSlider";
    public const int MaxComplexity = 4;

    public Slider? complexitySlider;
    public Slider? AiSlider;
    public UIText? complexityText;
    public UIText? AiText;
    public UIText? winsText;
    public Button? startButton;
    /// <summary>The start button's animator ("Disabled" / "Normal").</summary>
    public AnimatorActivator? startButtonAnimator;
    /// <summary>Set until the sliders are restored; slider events are ignored meanwhile.</summary>
    public bool startUp = true;

    static readonly string[] BandNames = { "Bronze", "Silver", "Gold", "Platinum", "Diamond" };

    public static string CurrentKey(int c, int a) => "PraC" + c + "-" + a;
    public static string BestKey(int c, int a) => "PraM" + c + "-" + a;

    protected override void Start()
    {
        complexitySlider?.onValueChanged.AddListener(_ => OnValueChange());
        AiSlider?.onValueChanged.AddListener(_ => OnValueChange());
        // A corrupt store must not index past the names.
        if (complexitySlider != null)
        {
            complexitySlider.wholeNumbers = true;
            complexitySlider.minValue = 0;
            complexitySlider.maxValue = MaxComplexity;
            complexitySlider.value = Math.Clamp(Prefs.GetInt(CompKey, 0), 0, MaxComplexity);
        }
        if (AiSlider != null)
        {
            AiSlider.wholeNumbers = true;
            AiSlider.minValue = 0;
            AiSlider.maxValue = AI.skillLevelNames.Length - 1;
            AiSlider.value = Math.Clamp(Prefs.GetInt(AiKey, 0), 0, AI.skillLevelNames.Length - 1);
        }
        startButton?.onClick.AddListener(StartPractice);
        UpdateTexts();
        startUp = false;
    }

    public int Complexity => (int)(complexitySlider?.value ?? 0f);
    public int Skill => (int)(AiSlider?.value ?? 0f);

    public void OnValueChange()
    {
        if (startUp) return;
        Prefs.SetInt(CompKey, Complexity);
        Prefs.SetInt(AiKey, Skill);
        UpdateTexts();
    }

    /// <summary>Skill <paramref name="a"/> at complexity <paramref name="c"/> needs a best streak of a one skill lower.</summary>
    public static bool Locked(int c, int a) => Prefs.GetInt(BestKey(c, Math.Max(0, a - 1)), 0) < a;

    public void UpdateTexts()
    {
        int c = Complexity, a = Skill;
        var bands = UseR.SP?.skillLevelNames ?? BandNames;
        if (complexityText != null) complexityText.text = bands[c] + " (Lvl " + (c + 1) + ")";
        if (AiText != null) AiText.text = AI.skillLevelNames[a];
        int best = Prefs.GetInt(BestKey(c, a), 0), current = Prefs.GetInt(CurrentKey(c, a), 0);
        bool locked = Locked(c, a);
        if (winsText != null)
            winsText.text = locked
                ? "Get <color=yellow>" + a + "</color> win streak on " + AI.skillLevelNames[Math.Max(0, a - 1)] + " AI with level " + (c + 1) + " map complexity to unlock current Ai difficulty."
                : "Win streaks on " + AI.skillLevelNames[a] + " AI with level " + (c + 1) + " map complexity:\nBest: <color=yellow>" + best + "</color> Current: <color=yellow>" + current + "</color>";
        if (startButton != null) startButton.interactable = !locked;
        startButtonAnimator?.SetTrigger(locked ? "Disabled" : "Normal", -1f);
    }

    /// <summary>
    /// The practice card of the menu's battle page: complexity and skill sliders with their names, the
    /// streak line and the start button.
    /// </summary>
    public static AISelectionUI Build(Transform? pages)
    {
        Button? start = null;
        var card = MenuBattle.Card(pages, "PracticeCard", "Practice", "", "Start", b => start = b);
        var frame = card.transform.GetChild(0);
        var center = new Vector2(0.5f, 0.5f);
        (Slider slider, UIText name) Row(string label, float y)
        {
            var name = UIHelpers.Label(frame, label + "Name", "", 22f, center, new Vector2(-110f, y), new Vector2(230f, 36f), TextAnchor.MiddleLeft);
            var track = UIHelpers.Panel(frame, label + "Slider", center, new Vector2(120f, y), new Vector2(200f, 14f), new Color(0.3f, 0.3f, 0.35f, 1f));
            var fill = HudWidgets.Panel("Fill", track.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.9f, 0.7f, 0.2f, 1f));
            // A knob shows the value and that the bar can be dragged, also at the lowest value where the fill is empty.
            var knobArea = new GameObject("HandleArea", Vector3.Zero, track.transform);
            RectTransform.Of(knobArea).Stretch();
            var knob = HudWidgets.Panel("Handle", knobArea.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 26f), Color.white);
            knob.raycastTarget = false;
            var slider = track.gameObject.AddComponent<Slider>(sl => { sl.fillRect = fill.rectTransform; sl.handleRect = knob.rectTransform; sl.wholeNumbers = true; });
            knob.rectTransform.sizeDelta = new Vector2(16f, 12f);
            return (slider, name);
        }
        var (comp, compName) = Row("Complexity", 55f);
        var (skill, skillName) = Row("Skill", 10f);
        var wins = UIHelpers.Label(frame, "Wins", "", 17f, center, new Vector2(0f, -36f), new Vector2(480f, 46f));
        return card.AddComponent<AISelectionUI>(ui =>
        {
            ui.complexitySlider = comp;
            ui.AiSlider = skill;
            ui.complexityText = compName;
            ui.AiText = skillName;
            ui.winsText = wins;
            ui.startButton = start;
            ui.startButtonAnimator = start?.gameObject.AddComponent<AnimatorActivator>();
        });
    }

    /// <summary>The start button: a practice match on this panel's pair, unless the skill is locked.</summary>
    public void StartPractice()
    {
        if (Locked(Complexity, Skill)) return;
        MatchMaking.StartAIPractice(Complexity, Skill);
    }
}
