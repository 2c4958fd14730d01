using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Meta;

/// <summary>Dimming shared by the rewarded-video buttons and the skin-part buy button.</summary>
public static class UtilsUI
{
    /// <summary>Keeps the image's red, green and blue; replaces its alpha.</summary>
    public static void SetAlpha(Image image, float alpha) => image.color = image.color with { a = alpha };

    /// <summary>Keeps the text's red, green and blue; replaces its alpha.</summary>
    public static void SetAlpha(Text text, float alpha) => text.color = text.color with { a = alpha };
}
