using System.Numerics;
using System.Text;

namespace Corvane.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it focus (<see cref="onSelect"/>, with the whole text
/// selected); a press elsewhere or Return ends editing (<see cref="onEndEdit"/>, then <see cref="onDeselect"/>).
/// While focused it takes the typed characters (Input.inputString), Backspace, Ctrl+A (select all),
/// Ctrl+C (copy the whole text to the clipboard) and Ctrl+V (paste). The shown text never interprets
/// rich-text tags, so what a player types is shown as typed.
/// </summary>
public class InputField : Selectable
{
    string text_ = "";
    int limit_;
    public UIText? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public float caretBlinkRate = 0.85f;
    public readonly UIEvent<string> onValueChanged = new(), onEndEdit = new(), onSelect = new(), onDeselect = new();

    public bool isFocused { get; private set; }
    /// <summary>The whole text is selected: typing replaces it, Backspace clears it.</summary>
    public bool allSelected { get; private set; }

    Image? caret;
    float focusTime;

    /// <summary>0 = no limit. A lower limit cuts the current text.</summary>
    public int characterLimit
    {
        get => limit_;
        set { limit_ = Math.Max(0, value); SetText(text_, true); }
    }

    public string text { get => text_; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? v, bool notify)
    {
        v ??= "";
        v = v.Replace("\r", "").Replace("\n", "");
        if (limit_ > 0 && v.Length > limit_) v = v[..limit_];
        if (v == text_) { Show(); return; }
        text_ = v;
        Show();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent != null) textComponent.richText = false;
        Show();
    }

    void Show()
    {
        if (textComponent != null) { textComponent.richText = false; textComponent.text = text_; }
        if (placeholder != null) placeholder.enabled = text_.Length == 0;
    }

    /// <summary>Gives the field focus from code.</summary>
    public void ActivateInputField() => UIEventSystem.Ensure().SetSelectedGameObject(gameObject);

    /// <summary>Ends editing from code.</summary>
    public void DeactivateInputField()
    {
        // Told directly: a field being switched off no longer gets events, but its end of editing
        // must still be reported (whoever blocks shortcuts while typing relies on it).
        UIEventSystem.current?.ForgetSelection(gameObject);
        if (isFocused) OnDeselect();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (isFocused || !IsInteractable()) return;
        isFocused = true;
        allSelected = text_.Length > 0;
        focusTime = Time.unscaledTime;
        onSelect.Invoke(text_);
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!isFocused) return;
        isFocused = false;
        allSelected = false;
        UpdateCaret();
        onEndEdit.Invoke(text_);
        onDeselect.Invoke(text_);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.A)) allSelected = text_.Length > 0;
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) Application.clipboard = text_;
        else if (ctrl && Input.GetKeyDown(KeyCode.V)) Insert(Application.clipboard ?? "");
        else
        {
            if (Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Delete))
            {
                if (allSelected) { allSelected = false; text = ""; }
                else if (text_.Length > 0) text = text_[..^1];
            }
            var typed = Input.inputString;
            if (!ctrl && typed.Length > 0) Insert(typed);
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            {
                DeactivateInputField();
                return;
            }
        }
        UpdateCaret();
    }

    void Insert(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s)
            if (!char.IsControl(c)) sb.Append(c);
        if (sb.Length == 0) return;
        string basis = allSelected ? "" : text_;
        allSelected = false;
        text = basis + sb;
    }

    void UpdateCaret()
    {
        if (textComponent == null) return;
        bool visible = isFocused && ((Time.unscaledTime - focusTime) % (caretBlinkRate > 0 ? caretBlinkRate : 1f)) < (caretBlinkRate > 0 ? caretBlinkRate * 0.5f : 1f);
        if (caret == null)
        {
            if (!visible) return;
            var go = new GameObject("Caret");
            go.transform.SetParent(textComponent.transform, false);
            caret = go.AddComponent<Image>(i => i.raycastTarget = false);
        }
        caret.enabled = visible;
        caret.color = allSelected ? caretColor with { a = caretColor.a * 0.35f } : caretColor;
        if (!visible) return;
        var rt = caret.rectTransform;
        var layout = textComponent.GetLayout();
        var own = textComponent.rectTransform.rect;
        float size = textComponent.fontSize;
        float x = 0f, top = 0f, h = size * 1.2f;
        if (layout.lines.Count > 0)
        {
            var line = layout.lines[^1];
            top = line.top; h = line.height;
            x = line.runs.Count > 0 ? line.runs[^1].x + line.runs[^1].width : 0f;
        }
        else
        {
            int col = (int)textComponent.alignment % 3, row = (int)textComponent.alignment / 3;
            x = col == 0 ? 0 : col == 1 ? own.width * 0.5f : own.width;
            top = row == 0 ? 0 : row == 1 ? (own.height - h) * 0.5f : own.height - h;
        }
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        if (allSelected)
        {
            // The selection shows as a band over the whole text.
            rt.anchoredPosition = new Vector2(0, -top);
            rt.sizeDelta = new Vector2(MathF.Max(x, 1f), h);
        }
        else
        {
            rt.anchoredPosition = new Vector2(x, -top);
            rt.sizeDelta = new Vector2(MathF.Max(1f, size * 0.08f), h);
        }
    }
}
