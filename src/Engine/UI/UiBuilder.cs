using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// Builds UI from code: a canvas, then panels, images, labels and buttons under it. Positions and sizes are
/// canvas units; by default an element is anchored at its parent's centre.
/// </summary>
public static class UiBuilder
{
    /// <summary>A new root canvas (1920×1080 reference, matching height; width in windows narrower than 16:9).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A new UI object under <paramref name="parent"/> with a rectangle (no graphic).</summary>
    public static RectTransform Element(Component parent, string name, Vector2 size = default, Vector2 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = RectTransform.Of(go);
        rt.sizeDelta = size == default ? new Vector2(100, 100) : size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A plain coloured panel; with no size it fills its parent.</summary>
    public static Image Panel(Component parent, string name, Color color, Vector2? size = null, Vector2 position = default, float cornerRadius = 0f)
    {
        var rt = Element(parent, name, size ?? new Vector2(100, 100), position);
        if (size is null) rt.Stretch();
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>An image of a library sprite (by name) at its native size unless a size is given.</summary>
    public static Image Image(Component parent, string name, string spriteName, Vector2? size = null, Vector2 position = default)
    {
        var sprite = SpriteLibrary.Get(spriteName);
        var rt = Element(parent, name, size ?? sprite.NativeSize, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        return img;
    }

    public static Text Label(Component parent, string name, string text, int fontSize = 36, Color? color = null,
        Vector2? size = null, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(parent, name, size ?? new Vector2(400, fontSize * 1.4f), position);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        if (color is { } c) t.color = c;
        return t;
    }

    /// <summary>A button: a rounded panel with a centred label child named "Label".</summary>
    public static Button Button(Component parent, string name, string label, Vector2? size = null, Vector2 position = default,
        Action? onClick = null, Color? color = null, int fontSize = 40)
    {
        var s = size ?? new Vector2(360, 110);
        var rt = Element(parent, name, s, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color ?? new Color(0.2f, 0.6f, 1f, 1f);
        img.cornerRadius = MathF.Min(s.X, s.Y) * 0.25f;
        var button = rt.GameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = Label(button, "Label", label, fontSize, Color.White);
        text.bold = true;
        text.RectTransform.Stretch();
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Anchors an element to a point of its parent (0–1 each way), with the pivot at the same point.</summary>
    public static T Anchor<T>(this T c, float x, float y) where T : Component
    {
        var rt = RectTransform.Of(c.GameObject);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(x, y);
        return c;
    }
}
