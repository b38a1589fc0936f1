using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A board's badge: its level bucket, a weekly period and whether it allows one try or many.</summary>
public class LeaderboardMark : Component
{
    /// <summary>0: a global board; 1 onwards: the level buckets.</summary>
    public UISprite[] skillSprites = Array.Empty<UISprite>();
    public UISprite[] durationSprite = Array.Empty<UISprite>();
    /// <summary>0: one try per period; 1: as many as the player likes.</summary>
    public UISprite[] repeatSprite = Array.Empty<UISprite>();
    public Image? skill, duaration, repeat;

    public void SetMark(int pSkill, int pDuration, bool pRepeat)
    {
        if (skill != null && skillSprites.Length > 0) skill.sprite = skillSprites[Math.Clamp(pSkill, 0, skillSprites.Length - 1)];
        if (duaration != null)
        {
            duaration.gameObject.SetActive(pDuration != 1);
            if (durationSprite.Length > 0) duaration.sprite = durationSprite[0];
        }
        if (repeat != null && repeatSprite.Length > 1) repeat.sprite = repeatSprite[pRepeat ? 0 : 1];
    }

    /// <summary>A mark with its three images in a row under <paramref name="parent"/>, drawn in code.</summary>
    public static LeaderboardMark Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var go = new GameObject("LeaderboardMark", Vector3.Zero, parent);
        RectTransform.Of(go).Set(anchor, anchor, position, new Vector2(3 * 34f, 32f));
        Image Slot(string name, int i)
        {
            var img = UIHelpers.Panel(go.transform, name, new Vector2(0f, 0.5f), new Vector2(16f + i * 34f, 0f), new Vector2(32f, 32f), Color.white);
            img.raycastTarget = false;
            return img;
        }
        var colors = UseR.SP?.skillColors ?? new[] { Color.white };
        return go.AddComponent<LeaderboardMark>(m =>
        {
            m.skill = Slot("Skill", 0);
            m.duaration = Slot("Duration", 1);
            m.repeat = Slot("Repeat", 2);
            m.skillSprites = new[] { new UISprite(Globe(), "mark global") }
                .Concat(colors.Select((c, i) => new UISprite(Badge(c, i + 1), "mark skill " + (i + 1)))).ToArray();
            m.durationSprite = new[] { new UISprite(Calendar(), "mark week") };
            m.repeatSprite = new[] { new UISprite(OneTry(), "mark one try"), new UISprite(Repeat(), "mark many tries") };
        });
    }

    const int N = 16;
    static readonly Color Ink = new(0.08f, 0.09f, 0.12f, 1f), Paper = new(0.93f, 0.93f, 0.9f, 1f);

    static UITexture Paint(Func<float, float, Color?> at)
    {
        var t = new UITexture(N, N) { pointFilter = true };
        for (int x = 0; x < N; x++)
            for (int y = 0; y < N; y++)
                t.SetPixel(x, y, at(x + 0.5f - N / 2f, y + 0.5f - N / 2f) ?? new Color(0f, 0f, 0f, 0f));
        return t;
    }

    /// <summary>A round badge in the bucket's colour with one pip per bucket.</summary>
    static UITexture Badge(Color c, int pips) => Paint((x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 7.5f) return null;
        if (r > 6.3f) return Ink;
        // pips in a row across the middle
        for (int i = 0; i < pips; i++)
        {
            float px = (i - (pips - 1) / 2f) * 2.4f;
            if (MathF.Abs(x - px) < 0.9f && MathF.Abs(y) < 0.9f) return Ink;
        }
        return c;
    });

    /// <summary>A ring with a band: a board for every level.</summary>
    static UITexture Globe() => Paint((x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 7.5f) return null;
        if (r > 6.3f || MathF.Abs(y) < 0.8f || MathF.Abs(x) < 0.8f) return Ink;
        return new Color(0.45f, 0.7f, 0.95f, 1f);
    });

    /// <summary>A calendar sheet: the week-long board.</summary>
    static UITexture Calendar() => Paint((x, y) =>
    {
        if (MathF.Abs(x) > 6.5f || MathF.Abs(y) > 6.5f) return null;
        if (y > 3.5f || MathF.Abs(x) > 5.5f || y < -5.5f) return new Color(0.85f, 0.25f, 0.2f, 1f);
        // a grid of days
        return ((int)MathF.Floor(x + 8f) % 3 == 0 || (int)MathF.Floor(y + 8f) % 3 == 0) ? Ink : Paper;
    });

    /// <summary>A single upright bar: one try.</summary>
    static UITexture OneTry() => Paint((x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 7.5f) return null;
        if (MathF.Abs(x) < 1.4f && MathF.Abs(y) < 4.5f) return Ink;
        return Paper;
    });

    /// <summary>A circular arrow: try again as often as you like.</summary>
    static UITexture Repeat() => Paint((x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 7.5f) return null;
        float a = MathF.Atan2(y, x);
        bool ring = r > 3f && r < 5.2f && a > -2.4f;
        // the arrow head where the ring opens
        bool head = x < -0.5f && x > -5.5f && y < -1.5f && y > -6.5f && x + y < -5f;
        return ring || head ? Ink : Paper;
    });
}
