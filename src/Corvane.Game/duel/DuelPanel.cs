using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The duel's loading panel: both players of the coming duel with name, rating, rank and avatar (the local one first).</summary>
public class DuelPanel : Component
{
    public const string TemplateName = "Loads/DuelPanel";
    /// <summary>Tries an avatar that does not decode gets (0.5 s apart) before the slot stays empty.</summary>
    public const int AvatarTries = 20;

    public UIText?[] pName = new UIText?[2], pElo = new UIText?[2], pEloRank = new UIText?[2];
    public Image?[] pAvatar = new Image?[2];

    public void SetPlayers(IReadOnlyList<RelayPlayer> players)
    {
        for (int i = 0; i < Math.Min(2, players.Count); i++)
        {
            var p = players[i];
            // Names and properties are the other client's own text: never read as markup.
            Set(pName, i, DuelMsg.Escape(p.NickName.Length > DuelMsg.MaxNameChars ? p.NickName[..DuelMsg.MaxNameChars] : p.NickName));
            int rank = MatchMaking.IntProp(p, MatchMaking.RpEloRank, -1, -1, 999_999);
            Set(pEloRank, i, "#" + (rank + 1).ToString(CultureInfo.InvariantCulture));
            Set(pElo, i, MatchMaking.IntProp(p, MatchMaking.RpElo, 0, 0, MatchMaking.RatingMax).ToString(CultureInfo.InvariantCulture));
            string avatar = p.CustomProperties.TryGetValue(MatchMaking.RpAvatar, out var j) && j is string s ? s : "";
            if (!ShowAvatar(avatar, i) && avatar.Length > 0 && gameObject.activeInHierarchy) StartCoroutine(WaitForAvatar(avatar, i));
        }
    }

    static void Set(UIText?[] texts, int i, string text)
    {
        if (texts[i] != null) texts[i]!.text = text;
    }

    bool ShowAvatar(string avatar, int i)
    {
        var img = pAvatar[i];
        if (img == null) return true;
        var tex = AvatarTexture(avatar);
        img.texture = tex;
        if (tex == null) return false;
        img.color = Color.white;
        return true;
    }

    /// <summary>A pixel avatar string as a texture drawn with point filtering, or none when it does not decode.</summary>
    public static UITexture? AvatarTexture(string avatar)
    {
        var px = MenuShop.GetAvatar(avatar);
        if (px == null) return null;
        int n = px.GetLength(0);
        var tex = new UITexture(n, n) { pointFilter = true };
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                tex.SetPixel(x, n - 1 - y, MenuShop.AvatarColors[px[x, y]]);
        return tex;
    }

    /// <summary>Tries an avatar again every 0.5 s, a bounded number of times.</summary>
    public IEnumerator WaitForAvatar(string str, int i)
    {
        for (int k = 0; k < AvatarTries; k++)
        {
            yield return new WaitForSeconds(0.5f);
            if (ShowAvatar(str, i)) yield break;
        }
    }

    /// <summary>The panel's template: the local player on the left, the opponent on the right, "VS" between.</summary>
    public static Template Template() => Corvane.Engine.Template.Find(TemplateName) ?? Corvane.Engine.Template.Register(TemplateName, Build);

    static GameObject Build()
    {
        var root = new GameObject("DuelPanel");
        RectTransform.Of(root).Stretch();
        UIHelpers.Fill(root.transform, "Backdrop", new Color(0.06f, 0.08f, 0.13f, 1f));
        var panel = root.AddComponent<DuelPanel>();
        UIHelpers.Label(root.transform, "VS", "VS", 72f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(200f, 100f)).fontStyle = FontStyle.Bold;
        UIHelpers.Label(root.transform, "Line", "Loading the duel...", 24f, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(600f, 40f));
        for (int i = 0; i < 2; i++)
        {
            var side = UIHelpers.Panel(root.transform, "Player" + i, new Vector2(i == 0 ? 0.25f : 0.75f, 0.5f), new Vector2(0f, 20f), new Vector2(360f, 420f),
                new Color(0.14f, 0.18f, 0.27f, 0.95f)).transform;
            var avatar = UIHelpers.Panel(side, "Avatar", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(180f, 180f), new Color(0.3f, 0.3f, 0.35f, 1f));
            panel.pAvatar[i] = avatar;
            panel.pName[i] = UIHelpers.Label(side, "Name", "", 32f, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(340f, 50f));
            panel.pName[i]!.fontStyle = FontStyle.Bold;
            panel.pElo[i] = UIHelpers.Label(side, "Elo", "", 26f, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(340f, 40f));
            panel.pEloRank[i] = UIHelpers.Label(side, "Rank", "", 24f, new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(340f, 40f));
        }
        return root;
    }
}
