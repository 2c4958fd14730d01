/*
 * Loads a complete menu scene from YAML text and checks that the result works as a user interface,
 * not just that it parses. The text is written to a content folder, the host loads it by scene
 * name, and the test then reads sprites, colours, rectangles and a curve from the built objects
 * before clicking the button through the pointer. A second test misspells a sprite name in the
 * same text and expects the load to fail with a helpful log line.
 */
using System.Numerics;
using TrapDummy.Engine.Tests.Data;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.UI;

/// <summary>A component with a curve, as progress displays have.</summary>
public sealed class CurveHolder : Component
{
    /// <summary>
    /// The default rises to 1 at time 1, while the curve in the scene text gives 4 there, so the
    /// test can tell a loaded curve from an untouched one.
    /// </summary>
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
}

public sealed class UiSceneFileTests
{
    /// <summary>
    /// A and B list no components, yet they must take the first two grid cells for C to land in the
    /// third.
    /// </summary>
    private const string Menu = """
        format: 1
        objects:
          - path: Canvas
            components:
              - type: Canvas
                sortingOrder: 2
          - path: Canvas/Bar
            components:
              - type: RectTransform
                anchorMin: [0, 1]
                anchorMax: [1, 1]
                pivot: [0.5, 1]
                sizeDelta: [-40, 60]
                anchoredPosition: [0, -20]
              - type: Image
                sprite: coin
                color: "#39B1FE"
                imageType: Filled
                fillMethod: Horizontal
                _fillAmount: 0.25
          - path: Canvas/Play
            components:
              - type: Image
                raycastTarget: true
              - type: Button
          - path: Canvas/Grid
            components:
              - type: RectTransform
                sizeDelta: [400, 400]
                anchoredPosition: [0, 300]
              - type: GridLayoutGroup
                padding: { left: 10, right: 0, top: 20, bottom: 0 }
                cellSize: [50, 40]
                constraint: FixedColumnCount
                constraintCount: 2
              - type: CurveHolder
                curve:
                  keys:
                    - { time: 0, value: 0, inTangent: 0, outTangent: 0 }
                    - { time: 2, value: 8, inTangent: 0, outTangent: 0 }
          - path: Canvas/Grid/A
          - path: Canvas/Grid/B
          - path: Canvas/Grid/C
            components:
              - type: RectTransform
        """;

    [Fact]
    public void SceneFile_BuildsAWorkingCanvas_WithSpritesByName()
    {
        using var host = new HeadlessHost();
        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 720;
        var content = new ContentFolder(host).Write("scenes/Menu.scene.yml", Menu);
        host.UseContent(content.Root);
        // On a failed load the log becomes the assertion message, since the reasons for a refusal
        // are written there.
        Assert.True(host.LoadScene("Menu"), string.Join("\n", Log.Lines));

        var bar = GameObject.Find("Canvas/Bar")!.GetComponent<Image>()!;
        Assert.Same(SpriteLibrary.Get("coin"), bar.sprite);
        Assert.Equal(0.25f, bar.fillAmount);
        Assert.Equal(new Color32(57, 177, 254, 255), (Color32)bar.color);
        // 20 units in from the sides and the top, 60 high; the window is 2/3 of the reference height.
        LayoutTests.Near(new Rect(20 * 2 / 3f, 720 - 80 * 2 / 3f, 1280 - 40 * 2 / 3f, 40), bar.RectTransform.ScreenRect);

        var grid = GameObject.Find("Canvas/Grid")!;
        // The two keys have flat tangents and run from 0 to 8 over 2 seconds, so the midpoint is
        // 4.
        Assert.Equal(4f, grid.GetComponent<CurveHolder>()!.curve.Evaluate(1f), 3);
        // The test has run no frame of its own yet, so the layout is forced before the cell's
        // rectangle is read.
        Canvas.ForceUpdateCanvases();
        var c = GameObject.Find("Canvas/Grid/C")!.GetComponent<RectTransform>()!;
        var g = grid.GetComponent<RectTransform>()!.CanvasRect;
        // The y value is the lower edge: 20 of top padding and two rows of 40 below the grid's
        // upper edge. With the padding of 10, x is the left edge of the first column.
        LayoutTests.Near(new Rect(g.xMin + 10, g.yMax - 20 - 80, 50, 40), c.CanvasRect); // third cell: second row, first column

        int clicks = 0;
        GameObject.Find("Canvas/Play")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        host.RunFrame();
        // The press lands in the middle of the 1280x720 window, where the Play button sits without
        // any placement of its own. Press and release each get a frame, so the button sees them as
        // two separate states.
        host.Pointer.Press(640, 360); host.RunFrame();
        host.Pointer.Release(); host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void UnknownSpriteName_IsRefused_WithLineAndSuggestion()
    {
        using var host = new HeadlessHost();
        // One changed letter keeps the name close enough to "coin" for the loader to suggest it.
        var content = new ContentFolder(host).Write("scenes/Bad.scene.yml", Menu.Replace("sprite: coin", "sprite: coim"));
        host.UseContent(content.Root);
        Assert.False(host.LoadScene("Bad"));
        Assert.Contains(Log.Lines, l => l.Contains("Bad.scene.yml(") && l.Contains("unknown sprite \"coim\" (did you mean \"coin\"?)"));
    }
}
