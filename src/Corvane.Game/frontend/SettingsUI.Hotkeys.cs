using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

// The shortcut page: one row per shortcut, rebinding by the next key or mouse button, and the reset.
public partial class SettingsUI
{
    /// <summary>
    /// A key's name as the page shows it: "Alpha" dropped, a space before an upper-case letter that follows
    /// a lower-case one, and before every digit but a first one ("Alpha5" → "5", "F12" → "F 1 2").
    /// </summary>
    public static string KeyLabel(KeyCode key)
    {
        var name = key.ToString().Replace("Alpha", "", StringComparison.Ordinal);
        var sb = new StringBuilder(name.Length * 2);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && (char.IsDigit(c) || (char.IsUpper(c) && name[i - 1] != ' ' && !char.IsUpper(name[i - 1])))) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    void BuildHotkeyRows()
    {
        hotkeysInit = true;
        if (keyBindingParent == null || keyBindingOptionPrefab == null) return;
        var keep = keyBindingParent.childCount > 0 ? keyBindingParent.GetChild(0) : null;
        foreach (var c in ShortCuts.cuts)
        {
            var row = Instantiate(keyBindingOptionPrefab, keyBindingParent);
            var texts = row.GetComponentsInChildren<UIText>(true);
            if (texts.Count >= 2)
            {
                texts[0].text = KeyLabel(c.keyCode);
                texts[1].text = c.title;
            }
            string id = c.id;
            row.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => StartCapture(id));
            if (texts.Count > 0) hotkeysText.Add(texts[0]);
        }
        keep?.SetAsLastSibling();
    }

    /// <summary>The row's button: the next key or mouse button that goes down (from the next frame on) is bound.</summary>
    public void StartCapture(string id)
    {
        if (ShortCuts.Find(id) == null) return;
        hotkeySelected = id;
        registerHotkeyOn = true;
        if (ShortCuts.SP != null) ShortCuts.SP.capturing = true;
        captureFrom = Time.frameCount + 1;
        keyBindingApplyDialog?.SetActive(true);
        if (hotkeyMessage != null) hotkeyMessage.text = "";
        PlayClick(0f);
    }

    int captureFrom;

    protected override void Update()
    {
        if (!registerHotkeyOn || Time.frameCount < captureFrom || !Input.anyKeyDown) return;
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None || !Input.GetKeyDown(k)) continue;
            // Escape cancels the wait; it stays the back key.
            if (k == KeyCode.Escape) { StopCapture(); return; }
            var result = ShortCuts.Bind(hotkeySelected, k, out var holder);
            if (result == ShortCuts.BindResult.Reserved) continue;
            if (result == ShortCuts.BindResult.InUse)
            {
                string msg = KeyLabel(k) + " is already used by \"" + holder!.title + "\"";
                if (hotkeyMessage != null) hotkeyMessage.text = msg;
                Warning.SP?.ShowError(msg, 4f, true, false);
                StopCapture();
                return;
            }
            RefreshHotkeyLabels();
            StopCapture();
            PlayClick(0.4f);
            return;
        }
    }

    void StopCapture()
    {
        registerHotkeyOn = false;
        hotkeySelected = "";
        if (ShortCuts.SP != null) ShortCuts.SP.capturing = false;
        keyBindingApplyDialog?.SetActive(false);
    }

    public void ResetHotkeys()
    {
        ShortCuts.DeleteAllKeys();
        RefreshHotkeyLabels();
    }

    void RefreshHotkeyLabels()
    {
        for (int i = 0; i < hotkeysText.Count && i < ShortCuts.cuts.Count; i++) hotkeysText[i].text = KeyLabel(ShortCuts.cuts[i].keyCode);
    }

    void PlayClick(float pitchOffset)
    {
        if (clickPitch != null) { clickPitch.PlayRandomPitch(pitchOffset); return; }
        if (generalClickSound == null) return;
        generalClickSound.pitch = 1f + pitchOffset;
        generalClickSound.Play();
    }
}
