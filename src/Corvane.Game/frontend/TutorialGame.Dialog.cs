using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The runner's scene parts: the dialog at the top of the HUD and the highlights of the HUD's buttons.</summary>
public partial class TutorialGame
{
    static readonly Color HighlightColor = new(1f, 0.9f, 0.2f, 0.45f);

    /// <summary>Makes the runner with its dialog under the HUD canvas.</summary>
    public static TutorialGame Create(Transform? canvas)
    {
        var dialog = new GameObject("TutorialDialog");
        if (canvas != null) dialog.transform.SetParent(canvas, false);
        RectTransform.Of(dialog).Stretch();
        // at the bottom, clear of the map's start and of the build bar that opens over a selection
        var panel = HudWidgets.Panel("Panel", dialog.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(640f, 96f),
            new Color(0.1f, 0.16f, 0.28f, 0.93f));
        panel.raycastTarget = false;
        var text = HudWidgets.Text("Text", panel.transform, "", 20f, TextAnchor.MiddleCenter, null, 10f);
        text.wordWrap = true;
        text.raycastTarget = false;
        var hint = HudWidgets.Panel("Hint", panel.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(0f, 0f), Color.white);
        hint.raycastTarget = false;
        var anim = dialog.AddComponent<Animator>();
        var sound = dialog.AddComponent<AudioSource>();
        dialog.SetActive(false);
        return new GameObject("TutorialGame").AddComponent<TutorialGame>(t =>
        {
            t.TutorialDialog = dialog;
            t.dialogPanel = panel.gameObject;
            t.TutorialText = text;
            t.TutorialAnim = anim;
            t.completeSound = sound;
            t.hintImage = hint;
            t.tileMarking = Template.Find("TowerHighlightSelect");
        });
    }

    /// <summary>A see-through frame over a button, off until a step switches it on.</summary>
    static GameObject? Highlight(Component? target)
    {
        if (target == null) return null;
        var img = HudWidgets.Panel("TutorialHighlight", target.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, HighlightColor);
        var rt = RectTransform.Of(img.gameObject).Stretch();
        rt.offsetMin = new Vector2(-6f, -6f);
        rt.offsetMax = new Vector2(6f, 6f);
        img.raycastTarget = false;
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    void MakeHighlights()
    {
        var buttons = TowerUI.SP?.towerbutton;
        Component? Slot(int s) => buttons != null && s < buttons.Count ? buttons[s].button : null;
        towerMarking ??= Highlight(Slot(1));
        towerAltMarking ??= Highlight(Slot(2));
        towerMazeMarking ??= Highlight(Slot(0));
        towerMazeAltMarking ??= Highlight(Slot(8));
        var up = FindObjectsOfType<UpgradeUI>().FirstOrDefault();
        towerUpgradeMarking ??= Highlight(up?.upgradeButton);
        startButtonMarking ??= Highlight(Game.SP?.startButtonUI);
    }
}
