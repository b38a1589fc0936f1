using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;
using System.Numerics;

namespace Corvane.Game;

/// <summary>
/// The duel's quick chat: emotes to the other player and short lines through the server to everyone,
/// the sender included, so all logs have one order. Lines come from other clients, so each receiver
/// cuts, cleans and filters them again and never lets a name or a line change how the log is drawn.
/// </summary>
public class DuelMsg : Component
{
    static readonly WorldLocal<DuelMsg?> SPLocal = new();
    public static DuelMsg? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>The network template the master creates the panel from.</summary>
    public const string TemplateName = "DuelMsg";
    public const int MaxLineChars = 200;
    public const int MaxNameChars = 32;
    public const int MaxLogLines = 100;
    /// <summary>Lines a player may send within <see cref="RateWindow"/> seconds of real time.</summary>
    public const int RateLines = 5;
    public const float RateWindow = 5f;
    /// <summary>The emotes that exist (their animator triggers "0" … "7").</summary>
    public const int EmoteCount = 8;

    /// <summary>The filter a line passes before it is sent and again when it arrives (the profanity filter).</summary>
    public static Func<string, string> Filter { get => filterLocal.Value; set => filterLocal.Value = value; }
    static readonly WorldLocal<Func<string, string>> filterLocal = new(() => s => s);

    public UIText? textMessages;
    public InputField? textMessageInput;
    public Animator? receivedAnim, receivedAnimYours, textMessageAnim;
    /// <summary>The collapsed indicator shown while the chat is closed, and the open chat.</summary>
    public GameObject? points, chatBody;
    /// <summary>Where a received emote shows for a moment.</summary>
    public UIText? emoteShown;
    float emoteShownUntil;
    /// <summary>What the emote buttons say (the emote number is the index).</summary>
    public static readonly string[] EmoteLabels = { "Hi!", "GG", "Nice!", "Oops", "Wow", "Hurry!", "Thanks", "Bye" };

    readonly List<string> lines = new();
    readonly Dictionary<int, Queue<float>> recent = new();
    readonly Queue<float> mine = new();

    /// <summary>The log as drawn, one line per message ("<b>" + name + ": </b>" + text, both escaped).</summary>
    public string Log => string.Join("\n", lines);
    public IReadOnlyList<string> Lines => lines;
    /// <summary>Emotes received, newest last (the animator triggers played).</summary>
    public readonly List<int> emotesReceived = new();

    protected override void Awake()
    {
        SP = this;
        var r = Relay.Current;
        r.RegisterRpc("RPCTextMsg", (from, a) => { if (a.Length > 0 && a[0] is string t) RPCTextMsg(t, from); });
        r.RegisterRpc("MsgReceived", (from, a) => { if (Relay.TryInt(a, 0, out int id)) MsgReceived(id, Clean(from.NickName, MaxNameChars)); });
        if (textMessages == null && GameScene.HudCanvas() is { } canvas) BuildPanel(canvas.transform);
    }

    /// <summary>The chat on the match's HUD: a toggle, the log, the line being typed with its send button, and the emotes.</summary>
    void BuildPanel(Transform canvas)
    {
        var root = HudWidgets.Node("Chat", canvas, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -150f), new Vector2(300f, 330f));
        HudWidgets.Button("ChatToggle", root.transform, "Chat", new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(80f, 30f),
            () => Open(!(chatBody?.activeSelf ?? false)));
        points = HudWidgets.Text("Points", root.transform, "...", 18f, TextAnchor.MiddleLeft, new UIRect(88f, 0f, 60f, 30f)).gameObject;
        var body = HudWidgets.Panel("ChatBody", root.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -34f), new Vector2(300f, 296f));
        chatBody = body.gameObject;
        textMessages = HudWidgets.Text("Log", body.transform, "", 15f, TextAnchor.LowerLeft, new UIRect(6f, 4f, 288f, 150f));
        textMessageInput = HudWidgets.Input("Line", body.transform, new Vector2(6f, -160f), new Vector2(220f, 30f));
        textMessageInput.characterLimit = MaxLineChars;
        textMessageInput.onSelect.AddListener(_ => WhileEditing(true));
        textMessageInput.onDeselect.AddListener(_ => WhileEditing(false));
        // Return ends the field's editing before any key-up is seen, so the line goes out with it.
        textMessageInput.onEndEdit.AddListener(_ => { if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) TextMessageSend(); });
        HudWidgets.Button("Send", body.transform, "Send", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(232f, -160f), new Vector2(62f, 30f), TextMessageSend);
        for (int i = 0; i < EmoteCount; i++)
        {
            int id = i;
            HudWidgets.Button("Emote" + i, body.transform, EmoteLabels[i], new Vector2(0f, 1f), new Vector2(0f, 1f),
                new Vector2(6f + i % 4 * 72f, -196f - i / 4 * 34f), new Vector2(68f, 30f), () => SendMsg(id), 14f);
        }
        emoteShown = HudWidgets.Text("Emote", root.transform, "", 20f, TextAnchor.MiddleLeft, new UIRect(150f, 0f, 300f, 30f));
        emoteShown.richText = false;
        Open(false);
    }

    public void Open(bool isOn)
    {
        points?.SetActive(!isOn);
        chatBody?.SetActive(isOn);
        if (isOn) { textMessageAnim?.SetTrigger("Show Instant"); textMessageAnim?.ResetTrigger("Hide"); }
        else { textMessageAnim?.ResetTrigger("Show"); textMessageAnim?.SetTrigger("Hide"); }
    }

    /// <summary>The panel has settled (a moment after its first frame); only then does a new line open it.</summary>
    public bool init;

    protected override void Start() => StartCoroutine(Settle());

    System.Collections.IEnumerator Settle()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        textMessageAnim?.ResetTrigger("Show");
        init = true;
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    // Enter sends the line being typed and lets go of the field; the game's shortcuts stay quiet meanwhile.
    protected override void Update()
    {
        if (emoteShown != null && emoteShown.text.Length > 0 && Time.realtimeSinceStartup > emoteShownUntil) emoteShown.text = "";
        if (ShortCuts.textEditing && (Input.GetKeyUp(KeyCode.Return) || Input.GetKeyUp(KeyCode.KeypadEnter)))
        {
            TextMessageSend();
            WhileEditing(false);
        }
    }

    public void WhileEditing(bool on) => ShortCuts.textEditing = on;

    public void SendMsg(int id)
    {
        if (id < 0 || id >= EmoteCount) return;
        receivedAnimYours?.SetTrigger(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowEmote("You", id);
        Relay.Current.Rpc("MsgReceived", RpcTarget.Others, null, id);
    }

    public void MsgReceived(int id, string from = "")
    {
        if (id < 0 || id >= EmoteCount) { Corvane.Engine.Log.Warning("Unknown emote " + id + " ignored"); return; }
        emotesReceived.Add(id);
        receivedAnim?.SetTrigger(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowEmote(from, id);
    }

    void ShowEmote(string who, int id)
    {
        if (emoteShown == null) return;
        emoteShown.text = (who.Length > 0 ? who + ": " : "") + EmoteLabels[id];
        emoteShownUntil = Time.realtimeSinceStartup + 3f;
    }

    /// <summary>Sends the typed line (the send button and Enter).</summary>
    public void TextMessageSend()
    {
        string text = textMessageInput?.text ?? "";
        if (textMessageInput != null) textMessageInput.text = "";
        SendTextMessage(text);
    }

    /// <summary>Sends a line to everyone through the server; empty lines and lines over the rate are not sent.</summary>
    public bool SendTextMessage(string text)
    {
        text = Clean(text, MaxLineChars);
        if (text.Length == 0 || !Allow(mine)) return false;
        Relay.Current.Rpc("RPCTextMsg", RpcTarget.AllViaServer, null, Filter(text));
        return true;
    }

    void RPCTextMsg(string text, RelayPlayer from)
    {
        if (!recent.TryGetValue(from.ActorNumber, out var q)) recent[from.ActorNumber] = q = new Queue<float>();
        // A flood from one client is dropped here too, whatever that client's own limit said.
        if (!Allow(q)) return;
        TextMessageRecieved(Filter(Clean(text, MaxLineChars)), Clean(from.NickName, MaxNameChars));
    }

    public void TextMessageRecieved(string text, string name)
    {
        if (text.Length == 0) return;
        lines.Add("<b>" + Escape(name) + ": </b>" + Escape(text));
        if (lines.Count > MaxLogLines) lines.RemoveRange(0, lines.Count - MaxLogLines);
        if (textMessages != null) textMessages.text = Log;
        textMessageAnim?.SetTrigger("Show");
        // A new line opens the chat, so it is seen.
        if (init && points != null && points.activeSelf) Open(true);
    }

    bool Allow(Queue<float> q)
    {
        float now = Time.realtimeSinceStartup;
        while (q.Count > 0 && now - q.Peek() > RateWindow) q.Dequeue();
        if (q.Count >= RateLines) return false;
        q.Enqueue(now);
        return true;
    }

    /// <summary>Cut to length, control characters (line breaks included) taken out, outer spaces trimmed.</summary>
    public static string Clean(string s, int max)
    {
        var b = new StringBuilder(Math.Min(s.Length, max));
        foreach (char c in s)
        {
            if (b.Length >= max) break;
            if (!char.IsControl(c) && c is not ('\u2028' or '\u2029')) b.Append(c);
        }
        return b.ToString().Trim();
    }

    /// <summary>A tag a player typed shows as text: '<' becomes a look-alike that no rich-text reader takes for a tag.</summary>
    public static string Escape(string s) => s.Replace("<", "\u2039").Replace(">", "\u203A");
}
