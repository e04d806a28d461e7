namespace Sdk.Ads;

/// <summary>Pieces the stand-in ads draw with (the mediation stand-in's and the fake platform's).</summary>
public static class AdDrawing
{
    private static readonly string[] s_Countdowns = new string[16];

    public static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>A rounded label plate that takes no touch ("Ad", "TEST AD").</summary>
    public static RectTransform Badge(Transform parent, string text, Color color, Color textColor, Vector2 size, float fontSize)
    {
        var badge = UIFactory.CreateImage("Badge", parent, size, color, ShapeSprites.RoundedRect(16), ImageType.Sliced);
        badge.RaycastTarget = false;
        UIFactory.AddFillLabel(badge.Transform, "<b>" + text + "</b>", fontSize, textColor, TextAnchor.MiddleCenter).RaycastTarget = false;
        return badge.RectTransform;
    }

    /// <summary>A vertical gradient from the bottom colour to the top one (make it once and keep it).</summary>
    public static Sprite VerticalGradient(Color bottom, Color top, string name)
    {
        const int h = 64;
        var texture = new Texture2D(2, h);
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(bottom, top, y / (h - 1f));
            texture.SetPixel(0, y, c);
            texture.SetPixel(1, y, c);
        }
        texture.Apply();
        return Sprite.Create(texture, name);
    }

    /// <summary>The rewarded video's countdown line ("Reward in 3 s", then "Reward ready!"); cached, so a running countdown allocates nothing.</summary>
    public static string RewardCountdownText(float secondsLeft)
    {
        int s = System.Math.Clamp((int)MathF.Ceiling(secondsLeft), 0, s_Countdowns.Length - 1);
        return s_Countdowns[s] ??= s == 0 ? "Reward ready!" : "Reward in " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The pop-in of a shown ad at an age in seconds: it fades in and grows from <paramref name="fromScale"/> with a small overshoot.</summary>
    public static void PopIn(CanvasGroup? group, RectTransform? content, float age, float fromScale)
    {
        float t = Mathf.Clamp01(age / Theme.SHOW_DURATION);
        if (group != null) group.Alpha = Eases.Evaluate(Ease.OutQuad, t, 1f);
        if (content == null) return;
        float s = fromScale + (1f - fromScale) * Eases.Evaluate(Ease.OutBack, t, 1f);
        content.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Pressed buttons shrink (all but the one on <paramref name="skip"/>, the whole ad when it is one).</summary>
    public static void PressScales(List<Button> buttons, SceneObject? skip)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button.SceneObject == skip) continue;
            float scale = button.IsPressed && button.IsInteractable() ? Theme.PRESSED_SCALE : 1f;
            button.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
