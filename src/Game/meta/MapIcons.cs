/*
 * Turns a map position's kind into a picture drawn in code, with no image file. A request enters
 * by name at Make, which recovers the kind from it and leaves the drawing to Paint. Paint lays
 * down the badge or tile and, for trap kinds, hands the same painter to Trap, so later shapes
 * cover earlier ones. Shapes are signed distance functions, negative inside, over a unit square
 * whose y grows upward. The palette and point lists are static, filled once and only read
 * afterwards.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The picture of every kind of map position, named "map_" + the kind in lower case ("map_ordinary",
/// "map_bonus", "map_saw" …), known to the content reader and the linter before any file is read. Levels are
/// white badges with a blue rim (their number is drawn over them), bonus slots gold star badges, and a level
/// that brings a trap a warm tile with an orange rim holding the trap drawn in its own colours.
/// </summary>
public sealed class MapIcons : ISpriteSource
{
    /// <summary>
    /// Side of the square picture in pixels. Shapes are given as fractions of the side, so they
    /// scale with it, but MapLevel sets its image to the sprite's native size, so a change here can
    /// also resize the icons on the map.
    /// </summary>
    public const int IconSize = 128;

    /// <summary>
    /// Built from the enum, so a kind added there is listed without a change here; until Trap gets
    /// a case for it, its picture is the bare tile.
    /// </summary>
    private static readonly string[] names = Enum.GetValues<MapLevelType>().Select(IconName).ToArray();

    public IReadOnlyCollection<string> Names => names;

    /// <summary>
    /// Make has to be able to undo this, so prefix and casing must change in both places. The
    /// invariant lowering keeps the names the same under every system language.
    /// </summary>
    public static string IconName(MapLevelType kind) => "map_" + kind.ToString().ToLowerInvariant();

    public Sprite Make(string name)
    {
        // Cuts four characters without comparing them, then ignores case because the name was
        // lowered: "map_boxglove" gives "boxglove", which parses to BoxGlove. An unknown kind
        // throws here, in the caller, before any painting is handed over.
        var kind = Enum.Parse<MapLevelType>(name["map_".Length..], ignoreCase: true);
        // named by the map's data as it is read; the painting needs nothing but the kind
        return SpritePainter.InBackground(name, IconSize, IconSize, () => Paint(kind), 100f);
    }

    // ---- palette ----------------------------------------------------------------------------------------
    private static readonly Color Blue = Color.FromHex("#2F7BFF"), BlueDark = Color.FromHex("#1A4FB0");
    private static readonly Color Gold = Color.FromHex("#FFD23F"), GoldDark = Color.FromHex("#C7860A");
    private static readonly Color Tile = Color.FromHex("#FFF1DC"), Rim = Color.FromHex("#FF8A2F");
    private static readonly Color Red = Color.FromHex("#E8413A"), RedDark = Color.FromHex("#8E1020");
    private static readonly Color Steel = Color.FromHex("#B8BEC7"), SteelDark = Color.FromHex("#4A5058");
    private static readonly Color Slate = Color.FromHex("#4A5568"), Ink = Color.FromHex("#23262B");
    private static readonly Color Wood = Color.FromHex("#A8642A"), WoodDark = Color.FromHex("#5A3312");
    private static readonly Color Fire = Color.FromHex("#FF6A1A"), FireCore = Color.FromHex("#FFD23A");
    private static readonly Color Cyan = Color.FromHex("#3FF0FF"), Electric = Color.FromHex("#FFF04A");

    private static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Centre of the picture. Static fields are filled in the order they are written, so it has to
    /// stay above SawTeeth, which reads it while being built.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// Works on a painter of its own and reads only static data, which lets Make run it in the
    /// background.
    /// </summary>
    public static SpritePainter Paint(MapLevelType kind)
    {
        var p = new SpritePainter(IconSize, IconSize);
        switch (kind)
        {
            case MapLevelType.Ordinary:
                return p.FillOutlined(q => Sdf.Circle(q, C, 0.4f), Color.White, Blue, 0.07f);
            case MapLevelType.Bonus:
                p.FillOutlined(q => Sdf.Circle(q, C, 0.4f), Color.FromHex("#FFF4C2"), GoldDark, 0.07f);
                return p.FillOutlined(q => Sdf.Polygon(q, BonusStar), Gold, GoldDark, 0.03f);
        }
        // Reached by the kinds that did not return above. The tile must go down before the trap,
        // or it would cover it.
        p.FillOutlined(q => Sdf.Box(q, C, new Vector2(0.4f), 0.12f), Tile, Rim, 0.06f);
        Trap(p, kind);
        return p;
    }

    /// <summary>
    /// A five-pointed star with a tip up reaches 0.3 above its centre but only about 0.24 below, so
    /// a centre at 0.48 rather than 0.5 sits it more evenly in the badge.
    /// </summary>
    private static readonly Vector2[] BonusStar = Sdf.StarPoints(new Vector2(0.5f, 0.48f), 5, 0.3f, 0.13f);

    /// <summary>
    /// Adds the trap to what the painter already holds; a kind without a case adds nothing.
    /// </summary>
    private static void Trap(SpritePainter p, MapLevelType kind)
    {
        switch (kind)
        {
            case MapLevelType.BoxGlove:
                // Both circles are joined before outlining, so one rim runs around the pair;
                // outlined one by one, they would show a seam where they overlap.
                p.FillOutlined(q => Sdf.Union(Sdf.Circle(q, V(0.54f, 0.58f), 0.22f), Sdf.Circle(q, V(0.34f, 0.5f), 0.1f)), Red, RedDark, 0.025f)
                 .FillOutlined(q => Sdf.Box(q, V(0.56f, 0.28f), new Vector2(0.13f, 0.08f), 0.03f), Color.White, RedDark, 0.025f)
                 .Fill(q => Sdf.Circle(q, V(0.47f, 0.66f), 0.05f), Color.FromHex("#FF8A95"));
                break;
            case MapLevelType.Mine:
                // The dome is a circle cut by a half-plane: 0.42 - y is -0.08 at y 0.5 (kept) and
                // 0.12 at y 0.3 (cut off). The cut lies just below the plate's top edge at 0.43,
                // so no gap shows between them.
                p.FillOutlined(q => Sdf.Box(q, V(0.5f, 0.36f), new Vector2(0.3f, 0.07f), 0.06f), Color.FromHex("#6B6F5A"), Ink, 0.02f)
                 .FillOutlined(q => Sdf.Intersect(Sdf.Circle(q, V(0.5f, 0.42f), 0.2f), 0.42f - q.Y), Color.FromHex("#80846C"), Ink, 0.02f)
                 .FillOutlined(q => Sdf.Circle(q, V(0.5f, 0.6f), 0.05f), Red, Ink, 0.015f);
                break;
            case MapLevelType.Saw:
                p.FillOutlined(q => Sdf.Polygon(q, SawTeeth), Steel, SteelDark, 0.02f)
                 .Fill(q => Sdf.Ring(q, C, 0.17f, 0.02f), Color.FromHex("#8A9099"))
                 .Fill(q => Sdf.Circle(q, C, 0.06f), SteelDark);
                break;
            case MapLevelType.Flamethrower:
                // The flame starts at y 0.28, just under the nozzle's top at 0.30, and is painted
                // later, so the two touch.
                p.FillOutlined(q => Sdf.Box(q, V(0.5f, 0.22f), new Vector2(0.09f, 0.08f), 0.02f), Slate, Ink, 0.02f)
                 .Fill(q => Sdf.Union(Sdf.Circle(q, V(0.5f, 0.44f), 0.16f), Sdf.Polygon(q, FlameTip)), Fire)
                 .Fill(q => Sdf.Union(Sdf.Circle(q, V(0.5f, 0.4f), 0.08f), Sdf.Polygon(q, FlameCore)), FireCore);
                break;
            case MapLevelType.Arrow:
                ArrowShape(p, Wood);
                break;
            case MapLevelType.DynamiteArrow:
                ArrowShape(p, Wood);
                // Painted after the arrow so that the stick lies over the shaft. Its top is at
                // 0.42 + 0.12 = 0.54, where the fuse begins, so moving the box means moving the
                // fuse and its spark too.
                p.FillOutlined(q => Sdf.Box(q, V(0.42f, 0.42f), new Vector2(0.07f, 0.12f), 0.02f), Red, RedDark, 0.02f)
                 .Fill(q => Sdf.Segment(q, V(0.42f, 0.54f), V(0.48f, 0.62f), 0.012f), Ink)
                 .Fill(q => Sdf.Circle(q, V(0.49f, 0.64f), 0.025f), FireCore);
                break;
            case MapLevelType.DollHead:
                // The two lines come first because their upper ends lie inside the head's circle,
                // which then hides them.
                p.Fill(q => Sdf.Union(Sdf.Segment(q, V(0.4f, 0.46f), V(0.14f, 0.2f), 0.02f), Sdf.Segment(q, V(0.6f, 0.46f), V(0.86f, 0.2f), 0.02f)), Cyan)
                 .FillOutlined(q => Sdf.Circle(q, V(0.5f, 0.55f), 0.24f), Color.FromHex("#3B3F46"), Ink, 0.02f)
                 .Fill(q => Sdf.Box(q, V(0.5f, 0.64f), new Vector2(0.18f, 0.03f), 0.01f), Color.FromHex("#FFD23F"))
                 .Fill(q => Sdf.Union(Sdf.Circle(q, V(0.41f, 0.5f), 0.05f), Sdf.Circle(q, V(0.59f, 0.5f), 0.05f)), Red);
                break;
            case MapLevelType.Spikes:
                p.FillOutlined(q => Sdf.Box(q, V(0.5f, 0.26f), new Vector2(0.3f, 0.06f), 0.02f), Slate, Ink, 0.02f);
                for (int i = 0; i < 3; i++)
                {
                    // Gives 0.3, 0.5 and 0.7. Declared inside the loop, so each lambda captures
                    // its own value.
                    float x = 0.3f + i * 0.2f;
                    // Subtracting the offset from the point moves the spike there; its base lands
                    // on y 0.32, the top of the bar (0.26 + 0.06).
                    p.FillOutlined(q => Sdf.Polygon(q - V(x, 0.32f), Spike), Steel, SteelDark, 0.018f);
                }
                break;
            case MapLevelType.Button:
                // The dome uses the same half-plane cut as the mine, here at 0.38, just inside the
                // base whose top is at 0.39.
                p.FillOutlined(q => Sdf.Box(q, V(0.5f, 0.32f), new Vector2(0.28f, 0.07f), 0.03f), Slate, Ink, 0.02f)
                 .FillOutlined(q => Sdf.Intersect(Sdf.Circle(q, V(0.5f, 0.38f), 0.2f), 0.38f - q.Y), Red, RedDark, 0.025f)
                 .Fill(q => Sdf.Circle(q, V(0.43f, 0.47f), 0.04f), Color.FromHex("#FF9A9A"));
                break;
            case MapLevelType.BearTrap:
                // Keeps the upper half of the ring. The bar at y 0.48 is painted after the teeth
                // and covers both the cut ends and the teeth's bases.
                p.FillOutlined(q => Sdf.Intersect(Sdf.Ring(q, V(0.5f, 0.48f), 0.24f, 0.05f), 0.48f - q.Y), Steel, SteelDark, 0.02f)
                 .FillOutlined(q => Sdf.Polygon(q, JawTeeth), Steel, SteelDark, 0.012f)
                 .FillOutlined(q => Sdf.Box(q, V(0.5f, 0.48f), new Vector2(0.28f, 0.025f), 0.01f), Steel, SteelDark, 0.015f)
                 .FillOutlined(q => Sdf.Circle(q, V(0.5f, 0.3f), 0.06f), Color.FromHex("#C9A23A"), SteelDark, 0.015f);
                break;
            case MapLevelType.Trampoline:
                // Legs and spring are painted before the mat, which covers the tops of the legs.
                p.Fill(q => Sdf.Union(Sdf.Segment(q, V(0.26f, 0.42f), V(0.2f, 0.2f), 0.025f), Sdf.Segment(q, V(0.74f, 0.42f), V(0.8f, 0.2f), 0.025f)), Slate)
                 .Fill(q => Sdf.Polygon(q, Zigzag), Steel)
                 .FillOutlined(q => Sdf.Box(q, V(0.5f, 0.46f), new Vector2(0.3f, 0.05f), 0.04f), Blue, BlueDark, 0.02f)
                 .Fill(q => Sdf.Circle(q, V(0.5f, 0.7f), 0.08f), Color.FromHex("#E8C88E"));
                break;
            case MapLevelType.Pistol:
                // The grip's top edge at y 0.54 lies inside the barrel box (0.51 to 0.65), so the
                // union has a single outline.
                p.FillOutlined(q => Sdf.Union(Sdf.Box(q, V(0.52f, 0.58f), new Vector2(0.26f, 0.07f), 0.02f), Sdf.Polygon(q, Grip)), Color.FromHex("#3B3F46"), Ink, 0.02f)
                 .Fill(q => Sdf.Box(q, V(0.58f, 0.61f), new Vector2(0.18f, 0.015f)), Color.FromHex("#6A707A"));
                break;
            case MapLevelType.Medkit:
                p.FillOutlined(q => Sdf.Box(q, V(0.5f, 0.45f), new Vector2(0.26f, 0.2f), 0.04f), Color.White, Color.FromHex("#9AA3AE"), 0.02f)
                 .FillOutlined(q => Sdf.Box(q, V(0.5f, 0.68f), new Vector2(0.08f, 0.04f), 0.02f), Color.FromHex("#9AA3AE"), SteelDark, 0.015f)
                 .Fill(q => Sdf.Union(Sdf.Box(q, V(0.5f, 0.45f), new Vector2(0.04f, 0.13f)), Sdf.Box(q, V(0.5f, 0.45f), new Vector2(0.13f, 0.04f))), Color.FromHex("#2FBF5A"));
                break;
            case MapLevelType.ElectricGates:
                p.FillOutlined(q => Sdf.Union(Sdf.Box(q, V(0.24f, 0.45f), new Vector2(0.05f, 0.25f), 0.02f), Sdf.Box(q, V(0.76f, 0.45f), new Vector2(0.05f, 0.25f), 0.02f)), Slate, Ink, 0.02f)
                 .Fill(q => Sdf.Polygon(q, Bolt), Electric)
                 .Fill(q => Sdf.Union(Sdf.Circle(q, V(0.24f, 0.7f), 0.04f), Sdf.Circle(q, V(0.76f, 0.7f), 0.04f)), Cyan);
                break;
            case MapLevelType.Minigun:
                for (int i = 0; i < 3; i++)
                {
                    // Centres the three barrels on y 0.5, at 0.43, 0.5 and 0.57.
                    float y = 0.5f + (i - 1) * 0.07f;
                    p.FillOutlined(q => Sdf.Box(q, V(0.58f, y), new Vector2(0.22f, 0.025f), 0.01f), Steel, SteelDark, 0.012f);
                }
                // The body reaches x 0.4 and the barrels start at 0.36, so painting it afterwards
                // hides their rear ends.
                p.FillOutlined(q => Sdf.Box(q, V(0.3f, 0.5f), new Vector2(0.1f, 0.14f), 0.03f), Color.FromHex("#3B3F46"), Ink, 0.02f)
                 .FillOutlined(q => Sdf.Box(q, V(0.3f, 0.3f), new Vector2(0.04f, 0.08f), 0.015f), Color.FromHex("#3B3F46"), Ink, 0.015f)
                 .Fill(q => Sdf.Box(q, V(0.82f, 0.5f), new Vector2(0.02f, 0.12f), 0.01f), Slate);
                break;
        }
    }

    /// <summary>
    /// Shared by both arrow kinds. The shaft ends at (0.72, 0.72), just past the middle of the
    /// head's back edge at (0.7, 0.7), so the head painted over it hides the end.
    /// </summary>
    private static void ArrowShape(SpritePainter p, Color shaft) =>
        p.Fill(q => Sdf.Segment(q, V(0.22f, 0.22f), V(0.72f, 0.72f), 0.025f), shaft)
         .FillOutlined(q => Sdf.Polygon(q, ArrowHead), Steel, SteelDark, 0.015f)
         .Fill(q => Sdf.Union(Sdf.Polygon(q, FletchA), Sdf.Polygon(q, FletchB)), Red);

    private static readonly Vector2[] SawTeeth = Sdf.StarPoints(C, 14, 0.33f, 0.26f);
    /// <summary>
    /// Its base runs from x 0.34 to 0.66, the full width of the flame's circle (0.5 ± 0.16), so the
    /// two join smoothly; FlameCore matches its smaller circle likewise.
    /// </summary>
    private static readonly Vector2[] FlameTip = { V(0.34f, 0.46f), V(0.54f, 0.86f), V(0.66f, 0.46f) };
    private static readonly Vector2[] FlameCore = { V(0.42f, 0.4f), V(0.52f, 0.66f), V(0.58f, 0.4f) };
    /// <summary>
    /// Relative to the middle of its own base, unlike the other lists, since Trap places it three
    /// times.
    /// </summary>
    private static readonly Vector2[] Spike = { V(-0.08f, 0f), V(0f, 0.36f), V(0.08f, 0f) };
    /// <summary>
    /// Five teeth, each 0.096 wide, run from 0.26 to 0.26 + 5 × 0.096 = 0.74, the outer width of
    /// the ring they stand in (0.5 ± 0.24). Changing the count or the width needs the other
    /// adjusted.
    /// </summary>
    private static readonly Vector2[] JawTeeth = Enumerable.Range(0, 5).SelectMany(i => new[]
    {
        V(0.26f + i * 0.096f, 0.48f), V(0.308f + i * 0.096f, 0.58f), V(0.356f + i * 0.096f, 0.48f),
    }).ToArray();
    /// <summary>
    /// Four points down the left edge, then the same four back up shifted by 0.04 in x, which
    /// closes the line into a band.
    /// </summary>
    private static readonly Vector2[] Zigzag = { V(0.3f, 0.4f), V(0.36f, 0.34f), V(0.3f, 0.28f), V(0.36f, 0.22f), V(0.4f, 0.22f), V(0.34f, 0.28f), V(0.4f, 0.34f), V(0.34f, 0.4f) };
    private static readonly Vector2[] Grip = { V(0.3f, 0.54f), V(0.46f, 0.54f), V(0.42f, 0.26f), V(0.24f, 0.26f) };
    private static readonly Vector2[] Bolt = { V(0.54f, 0.74f), V(0.36f, 0.46f), V(0.5f, 0.46f), V(0.44f, 0.2f), V(0.66f, 0.52f), V(0.52f, 0.52f), V(0.6f, 0.74f) };
    private static readonly Vector2[] ArrowHead = { V(0.64f, 0.76f), V(0.8f, 0.8f), V(0.76f, 0.64f) };
    private static readonly Vector2[] FletchA = { V(0.22f, 0.22f), V(0.16f, 0.34f), V(0.3f, 0.3f) };
    /// <summary>
    /// FletchA with x and y swapped, which mirrors it across the arrow's diagonal; change both
    /// together.
    /// </summary>
    private static readonly Vector2[] FletchB = { V(0.22f, 0.22f), V(0.34f, 0.16f), V(0.3f, 0.3f) };
}
