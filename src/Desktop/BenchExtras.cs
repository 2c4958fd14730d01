/*
 * Builds a fixed HUD canvas in code, with a top bar, a side panel of icon rows and a line of
 * buttons, so a bench has UI to draw. Positions and fill amounts are constants, and nothing here
 * changes them after the one call that creates them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Desktop;

/// <summary>A canvas as full as a shop screen: bars, icons, rows of labels, buttons, a radial timer.</summary>
public static class BenchExtras
{
    public static void Add(Scene scene)
    {
        var canvas = UiBuilder.Canvas("Bench HUD", 1);
        var top = UiBuilder.Panel(canvas, "Top bar", new Color(0, 0, 0, 0.45f), new Vector2(1920, 110)).Anchor(0.5f, 1f);
        UiBuilder.Image(top, "Coin", "coin", new Vector2(80, 80), new Vector2(-860, 0));
        UiBuilder.Label(top, "Money", "12 345", 54, Color.White, new Vector2(300, 80), new Vector2(-640, 0), TextAnchor.MiddleLeft);
        var bar = UiBuilder.Panel(top, "Progress", new Color(0.2f, 0.2f, 0.25f), new Vector2(700, 40), cornerRadius: 12);
        var fill = UiBuilder.Panel(bar, "Fill", new Color(0.3f, 0.85f, 0.4f));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0.62f;
        var timer = UiBuilder.Image(top, "Timer", "ring", new Vector2(90, 90), new Vector2(860, 0));
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.fillAmount = 0.7f;
        var side = UiBuilder.Panel(canvas, "Side", new Color(0.1f, 0.1f, 0.15f, 0.7f), new Vector2(420, 760), new Vector2(30, 0), cornerRadius: 20).Anchor(0f, 0.5f);
        // The array's length sets the number of rows, and each name serves as both the icon's
        // sprite and its label text.
        string[] icons = { "star", "heart", "key", "gem", "saw", "flame", "bomb", "chest" };
        for (int i = 0; i < icons.Length; i++)
        {
            // Rows step down 92 units, from 330 to -314 for the eighth, so 70-high icons keep a
            // gap of 22. A ninth, at -406, would pass half the panel's height of 760.
            float y = 330 - i * 92;
            UiBuilder.Image(side, $"Icon {i}", icons[i], new Vector2(70, 70), new Vector2(-150, y));
            UiBuilder.Label(side, $"Row {i}", $"{icons[i]} level {i + 1}", 34, Color.White, new Vector2(260, 60), new Vector2(40, y), TextAnchor.MiddleLeft);
        }
        // The count must not exceed the three captions indexed below. Centres fall at -400, 0 and
        // 400, leaving 100 between 300-wide buttons.
        for (int i = 0; i < 3; i++)
            UiBuilder.Button(canvas, $"Action {i}", new[] { "Play", "Shop", "Skins" }[i], new Vector2(300, 100), new Vector2(-400 + i * 400, 140)).Anchor(0.5f, 0f);
    }
}
