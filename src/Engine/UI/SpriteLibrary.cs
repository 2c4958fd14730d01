/*
 * Turns a sprite name into a Sprite and keeps the result, so later requests for that name, in any
 * letter case, share one object. A lookup tries the kept sprites, then the registered makers, then
 * SpriteSources, then the built-in drawings, and ends at a placeholder. A built-in drawing is a
 * function that returns a SpritePainter on which layers were painted back to front, with
 * coordinates from 0 to 1 and y up. It runs on a worker thread while the caller already holds the
 * sprite, so drawings may use only constants, static read-only values and their own locals. The
 * size looked up for a name must match the size its drawing paints.
 */
using System.Numerics;

namespace TrapDummy.Engine.UI;

/// <summary>
/// Named sprites drawn by code on first use and kept. Shapes are white where they are meant to be tinted
/// (circle, ring, panel, arrow, play) and coloured where they are pictures (coin, key, chest…). An unknown
/// name is logged once and gives a magenta-and-black checker, so the gap is visible on screen.
/// </summary>
public static class SpriteLibrary
{
    /// <summary>
    /// Pixel width and height of a painter made by P(), and the fallback of BuiltInSize. At this
    /// size an outline of 0.03 is 0.03 × 128 = 3.84 px wide.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// Holds finished lookups, placeholders included. Names differing only in case share an entry,
    /// and the sprite carries the spelling of the first request.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds makers, not sprites: a maker runs in Get when its name is not in the cache.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> added = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The callback drops both the made sprites and the registered makers, so names added through
    /// Register must be registered again after it has run. The built-in table is not touched, and
    /// its sprites are painted anew when next asked for.
    /// </summary>
    static SpriteLibrary() => StaticState.Register(() =>
    {
        cache.Clear();
        added.Clear();
    });

    /// <summary>
    /// Aliases such as "lock" and "padlock" share a drawing but are cached, and painted,
    /// separately. The "white" shape returns -1 everywhere: times 8 px that is a distance of -8,
    /// beyond the painter's block limit of about 6.16, so the whole 8 × 8 block gets full coverage.
    /// A new entry that doesn't paint at 128 × 128 also needs a case in BuiltInSize.
    /// </summary>
    private static readonly Dictionary<string, Func<SpritePainter>> builtIn = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = () => new SpritePainter(8, 8).Fill(_ => -1f, Color.White),
        ["circle"] = () => P().Fill(p => Sdf.Circle(p, C, 0.48f), Color.White),
        ["ring"] = () => P().Fill(p => Sdf.Ring(p, C, 0.42f, 0.1f), Color.White),
        ["panel"] = Panel,
        ["rounded_rect"] = Panel,
        ["panel_selected"] = SelectedPanel,
        ["coin"] = Coin,
        ["key"] = Key,
        ["star"] = () => P().FillOutlined(p => Sdf.Polygon(p, StarShape), Hex("#FFD21F"), Hex("#C7860A"), 0.035f),
        ["heart"] = () => P().FillOutlined(Heart, Hex("#E8334A"), Hex("#9E1426"), 0.03f),
        ["arrow"] = () => P().Fill(p => Sdf.Polygon(p, ArrowShape), Color.White),
        ["hand"] = Hand,
        ["pointer"] = Hand,
        ["lock"] = Padlock,
        ["padlock"] = Padlock,
        ["chest"] = Chest,
        ["gem"] = Gem,
        ["check"] = () => P().FillOutlined(Check, Hex("#3CCB4A"), Hex("#1E7A29"), 0.03f),
        ["cross"] = () => P().FillOutlined(Cross, Hex("#E8334A"), Hex("#8E1020"), 0.03f),
        ["skull"] = Skull,
        ["gear"] = Gear,
        ["play"] = () => P().Fill(p => Sdf.Polygon(p, PlayShape), Color.White),
        ["video"] = Video,
        ["saw"] = Saw,
        ["flame"] = Flame,
        ["bomb"] = Bomb,
        ["grenade"] = Grenade,
        ["landmine"] = Landmine,
        ["spikes"] = Spikes,
        ["pistol"] = Pistol,
        ["bow"] = Bow,
        ["crossbow"] = Crossbow,
        ["beartrap"] = BearTrap,
        ["glove"] = Glove,
        ["trash"] = Trash,
        ["gift"] = Gift,
        ["cash"] = Cash,
        ["head"] = HeadIcon,
        ["shirt"] = Shirt,
        ["pants"] = Pants,
    };

    /// <summary>Every name that <see cref="Get"/> knows.</summary>
    public static IEnumerable<string> Names =>
        builtIn.Keys.Concat(added.Keys).Concat(SpriteSources.All.SelectMany(s => s.Names)).Distinct(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key. Nothing is
    /// made here, and a cached placeholder does not count as having the name.
    /// </summary>
    public static bool Has(string name) =>
        !string.IsNullOrEmpty(name) && (added.ContainsKey(name) || builtIn.ContainsKey(name) || SpriteSources.Find(name) is not null);

    /// <summary>Adds (or replaces) a named sprite made elsewhere, for example a picture rendered from a model.</summary>
    public static void Register(string name, Func<Sprite> make)
    {
        // Only stores the maker; it runs at the next Get. Since Get looks here before the sources
        // and the built-in table, registering "coin" replaces the built-in coin.
        added[name] = make;
        // Without this, Get would go on returning the sprite, or the placeholder, made before the
        // registration. Code that already holds the old sprite keeps it.
        cache.Remove(name);
    }

    /// <summary>The named sprite; an unknown name logs an error and gives the placeholder.</summary>
    public static Sprite Get(string name)
    {
        // A null key would make the dictionary lookups throw, so null takes the path of an unknown
        // name instead.
        name ??= "";
        // This early return is also what limits the unknown-name error to one log entry per name
        // until the cache is cleared.
        if (cache.TryGetValue(name, out var s)) return s;
        // The order of these branches sets which one wins when a name exists in several places. If
        // a maker throws, nothing is cached and the next Get tries again.
        if (added.TryGetValue(name, out var make)) s = make();
        else if (SpriteSources.Find(name) is { } source) s = source.Make(name);
        else if (builtIn.TryGetValue(name, out var paint))
        {
            // Painted on a worker: data files name these while a scene is read, long before they are shown.
            int size = BuiltInSize(name);
            // Returns at once with a texture of the given size while the painting runs. The size
            // must be known before the drawing has run, which is why it comes from BuiltInSize and
            // not from the painter.
            s = SpritePainter.InBackground(name, size, size, paint, 100f);
            // Only built-in panels get a border here; a registered or sourced sprite named "panel"
            // keeps the one its maker set. The border is 16 px on all four edges, leaving a 32 px
            // middle of the 64 px picture to stretch. The gold rim of "panel_selected" is (0.49 −
            // 0.37) × 64 = 7.68 px wide, so along the straight edges it stays within the border.
            if (name.Equals("panel", StringComparison.OrdinalIgnoreCase) || name.Equals("rounded_rect", StringComparison.OrdinalIgnoreCase)
                || name.Equals("panel_selected", StringComparison.OrdinalIgnoreCase))
                s.border = new Vector4(16f);
        }
        else
        {
            Log.Error($"SpriteLibrary: no sprite named \"{name}\"; showing the placeholder");
            s = Placeholder(name);
        }
        // Placeholders are stored too, so a wrong name costs one log entry and one texture however
        // often it is drawn.
        cache[name] = s;
        return s;
    }

    public static bool TryGet(string name, out Sprite sprite)
    {
        // Asks first, because Get would log an error and hand out a placeholder for an unknown
        // name. Has looks in the same three places as Get, so a true answer means Get won't reach
        // its placeholder branch.
        if (!Has(name))
        {
            sprite = null!;
            return false;
        }
        sprite = Get(name);
        return true;
    }

    /// <summary>The size the drawing of a built-in sprite paints at (see the drawings below).</summary>
    private static int BuiltInSize(string name) => name.ToLowerInvariant() switch
    {
        "white" => 8,
        "panel" or "rounded_rect" or "panel_selected" => 64,
        _ => Size,
    };

    /// <summary>
    /// At 25 pixels per unit the 32 px picture has a native size of 32 × 100 / 25 = 128 canvas
    /// units, the same as a 128 px built-in sprite at 100.
    /// </summary>
    private static Sprite Placeholder(string name)
    {
        var t = Texture2D.Generate(TexturePattern.Checker, 32, 32, new Color(1, 0, 1, 1), Color.Black, cells: 4f);
        // Point filtering keeps the edges of the few, enlarged pixels hard.
        t.filter = TextureFilter.Point;
        return new Sprite(name, t, 25f);
    }

    // ---- drawings --------------------------------------------------------------------------------

    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// Returns a new painter each time, since Fill and Cut change the painter's own buffer and a
    /// shared one would mix pictures.
    /// </summary>
    private static SpritePainter P() => new(Size, Size);

    private static Color Hex(string h) => Color.FromHex(h);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The half size of 0.49 is 31.36 px, while the outermost pixel centres lie 31.5 px from the
    /// middle. They are 0.14 px outside the edge and get a coverage of 0.36, which gives the panel
    /// a soft rim inside the picture.
    /// </summary>
    private static SpritePainter Panel()
    {
        // 64 px with 16 px rounded corners: the border keeps them round when sliced.
        return new SpritePainter(64, 64).Fill(p => Sdf.Box(p, C, new Vector2(0.49f), 0.25f), Color.White);
    }

    /// <summary>The panel with a thick gold rim: the chosen one of a row of panels.</summary>
    private static SpritePainter SelectedPanel() => new SpritePainter(64, 64)
        .Fill(p => Sdf.Box(p, C, new Vector2(0.49f), 0.25f), Hex("#FFC21F"))
        .Fill(p => Sdf.Box(p, C, new Vector2(0.37f), 0.16f), Color.White);

    /// <summary>
    /// Each layer covers the one before, so the dark rim is just what the second circle leaves
    /// free: (0.47 − 0.39) × 128 = 10.24 px.
    /// </summary>
    private static SpritePainter Coin() => P()
        .Fill(p => Sdf.Circle(p, C, 0.47f), Hex("#C98A0B"))
        .Fill(p => Sdf.Circle(p, C, 0.39f), Hex("#F5B921"))
        .Fill(p => Sdf.Ring(p, C, 0.3f, 0.03f), Hex("#D99A12"))
        .Fill(p => Sdf.Box(p, C, new Vector2(0.05f, 0.17f), 0.04f), Hex("#FFE27A"));

    private static SpritePainter Key()
    {
        var gold = Hex("#F2B81F");
        var dark = Hex("#A86F05");
        Func<Vector2, float> shape = p =>
        {
            // Subtract takes the larger of the first distance and the negated second. At the
            // centre of the bow that is max(−0.19, 0.08) = 0.08, which is outside, so there is a
            // hole. The outline grows inward as well and narrows the hole's radius from 0.08 to
            // 0.05.
            float bow = Sdf.Subtract(Sdf.Circle(p, V(0.28f, 0.6f), 0.19f), Sdf.Circle(p, V(0.28f, 0.6f), 0.08f));
            float shaft = Sdf.Box(p, V(0.64f, 0.6f), new Vector2(0.26f, 0.055f), 0.02f);
            // Both teeth reach up to y 0.56, a little past the shaft's lower edge at 0.545, so
            // that the parts join without a gap.
            float t1 = Sdf.Box(p, V(0.8f, 0.47f), new Vector2(0.04f, 0.09f), 0.01f);
            float t2 = Sdf.Box(p, V(0.66f, 0.49f), new Vector2(0.035f, 0.07f), 0.01f);
            // The parts are joined into one distance before painting, so the outline runs round
            // the whole key and not across the joints.
            return Sdf.Union(Sdf.Union(bow, shaft), Sdf.Union(t1, t2));
        };
        return P().FillOutlined(shape, gold, dark, 0.03f);
    }

    /// <summary>
    /// Gives ten points, alternating between the radii 0.46 and 0.2. With the centre at 0.47 the
    /// top tip is at 0.93, and the 0.035 outline ends at 0.965, inside the picture.
    /// </summary>
    private static readonly Vector2[] StarShape = Sdf.StarPoints(new Vector2(0.5f, 0.47f), 5, 0.46f, 0.2f);

    /// <summary>
    /// Two circles form the lobes and the polygon fills the body below them.
    /// </summary>
    private static float Heart(Vector2 p) =>
        Sdf.Union(Sdf.Union(Sdf.Circle(p, V(0.33f, 0.62f), 0.2f), Sdf.Circle(p, V(0.67f, 0.62f), 0.2f)),
            Sdf.Polygon(p, HeartTip));

    /// <summary>
    /// The circles cross at about y 0.725 above the middle. The last point, at 0.7, stays below
    /// that, so the notch between the lobes remains.
    /// </summary>
    private static readonly Vector2[] HeartTip = { V(0.145f, 0.55f), V(0.5f, 0.12f), V(0.855f, 0.55f), V(0.5f, 0.7f) };

    /// <summary>
    /// Points right and is mirrored about y 0.5; a change to one half needs the same change in the
    /// other.
    /// </summary>
    private static readonly Vector2[] ArrowShape =
        { V(0.06f, 0.38f), V(0.56f, 0.38f), V(0.56f, 0.16f), V(0.94f, 0.5f), V(0.56f, 0.84f), V(0.56f, 0.62f), V(0.06f, 0.62f) };

    private static SpritePainter Hand()
    {
        Func<Vector2, float> shape = p =>
        {
            // The fingertip ends at 0.88 + 0.075 = 0.955 and its outline at 0.99, so there is
            // hardly any room to lengthen it.
            float finger = Sdf.Segment(p, V(0.42f, 0.5f), V(0.42f, 0.88f), 0.075f);
            float palm = Sdf.Box(p, V(0.53f, 0.34f), new Vector2(0.2f, 0.2f), 0.09f);
            float knuckles = Sdf.Segment(p, V(0.52f, 0.5f), V(0.68f, 0.5f), 0.07f);
            float thumb = Sdf.Segment(p, V(0.3f, 0.38f), V(0.22f, 0.5f), 0.06f);
            return Sdf.Union(Sdf.Union(finger, palm), Sdf.Union(knuckles, thumb));
        };
        return P().FillOutlined(shape, Hex("#FFFFFF"), Hex("#222222"), 0.035f);
    }

    private static SpritePainter Padlock()
    {
        // 0.5 − p.Y is negative above y 0.5, so the intersection keeps the upper half of the ring.
        // The two boxes continue it downwards: they stand at 0.5 ± 0.2, the ring's radius, and are
        // 0.08 wide, its thickness.
        var shackle = new Func<Vector2, float>(p =>
            Sdf.Union(Sdf.Intersect(Sdf.Ring(p, V(0.5f, 0.58f), 0.2f, 0.08f), 0.5f - p.Y),
                Sdf.Union(Sdf.Box(p, V(0.3f, 0.5f), new Vector2(0.04f, 0.1f)), Sdf.Box(p, V(0.7f, 0.5f), new Vector2(0.04f, 0.1f)))));
        // The body must come after the shackle: its top edge at 0.54 hides the legs, which end at
        // 0.4.
        return P()
            .FillOutlined(shackle, Hex("#B8BEC7"), Hex("#4A4F57"), 0.025f)
            .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.3f), new Vector2(0.32f, 0.24f), 0.06f), Hex("#F2B81F"), Hex("#8A5A04"), 0.03f)
            .Fill(p => Sdf.Union(Sdf.Circle(p, V(0.5f, 0.34f), 0.06f), Sdf.Box(p, V(0.5f, 0.24f), new Vector2(0.025f, 0.08f))), Hex("#5A3A02"));
    }

    private static SpritePainter Chest()
    {
        var wood = Hex("#A8642A");
        var dark = Hex("#5A3312");
        var gold = Hex("#F2B81F");
        // Box and lid overlap between y 0.53 and 0.55, and the dark seam from 0.515 to 0.565
        // covers that strip. Straps, lock plate and keyhole follow in that order because each lies
        // on top of the last.
        return P()
            .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.33f), new Vector2(0.42f, 0.22f), 0.03f), wood, dark, 0.03f)
            .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.67f), new Vector2(0.42f, 0.14f), 0.1f), Hex("#BD7634"), dark, 0.03f)
            .Fill(p => Sdf.Box(p, V(0.5f, 0.54f), new Vector2(0.42f, 0.025f)), dark)
            .Fill(p => Sdf.Union(Sdf.Box(p, V(0.2f, 0.5f), new Vector2(0.04f, 0.33f)), Sdf.Box(p, V(0.8f, 0.5f), new Vector2(0.04f, 0.33f))), gold)
            .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.5f), new Vector2(0.08f, 0.1f), 0.03f), gold, dark, 0.02f)
            .Fill(p => Sdf.Circle(p, V(0.5f, 0.5f), 0.03f), dark);
    }

    private static readonly Vector2[] GemShape = { V(0.22f, 0.66f), V(0.36f, 0.82f), V(0.64f, 0.82f), V(0.78f, 0.66f), V(0.5f, 0.14f) };
    private static readonly Vector2[] GemFacet = { V(0.36f, 0.66f), V(0.64f, 0.66f), V(0.5f, 0.22f) };

    private static SpritePainter Gem() => P()
        .FillOutlined(p => Sdf.Polygon(p, GemShape), Hex("#35D0F0"), Hex("#0E6D8C"), 0.03f)
        .Fill(p => Sdf.Polygon(p, GemFacet), Hex("#8EEBFF"))
        .Fill(p => Sdf.Box(p, V(0.5f, 0.74f), new Vector2(0.26f, 0.012f)), Hex("#0E6D8C"));

    /// <summary>
    /// Both strokes share the point (0.4, 0.26) and have round ends, so the corner is closed and
    /// rounded.
    /// </summary>
    private static float Check(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, V(0.18f, 0.5f), V(0.4f, 0.26f), 0.075f), Sdf.Segment(p, V(0.4f, 0.26f), V(0.84f, 0.74f), 0.075f));

    private static float Cross(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, V(0.22f, 0.22f), V(0.78f, 0.78f), 0.075f), Sdf.Segment(p, V(0.22f, 0.78f), V(0.78f, 0.22f), 0.075f));

    private static readonly Vector2[] NoseShape = { V(0.46f, 0.4f), V(0.54f, 0.4f), V(0.5f, 0.48f) };

    private static SpritePainter Skull()
    {
        var bone = Hex("#F1EEE4");
        var dark = Hex("#2B2B2B");
        return P()
            .FillOutlined(p => Sdf.Union(Sdf.Circle(p, V(0.5f, 0.58f), 0.32f), Sdf.Box(p, V(0.5f, 0.26f), new Vector2(0.18f, 0.12f), 0.05f)), bone, dark, 0.03f)
            .Fill(p => Sdf.Union(Sdf.Circle(p, V(0.38f, 0.56f), 0.085f), Sdf.Circle(p, V(0.62f, 0.56f), 0.085f)), dark)
            .Fill(p => Sdf.Polygon(p, NoseShape), dark)
            .Fill(p => Sdf.Union(Sdf.Box(p, V(0.44f, 0.22f), new Vector2(0.012f, 0.06f)), Sdf.Box(p, V(0.56f, 0.22f), new Vector2(0.012f, 0.06f))), dark);
    }

    /// <summary>
    /// Teeth reads C while the static fields are being set, and these are set in textual order.
    /// This field must stay below C, or the gear would be centred on (0, 0).
    /// </summary>
    private static readonly Vector2[] GearShape = Teeth(8, 0.46f, 0.36f);

    private static Vector2[] Teeth(int n, float outer, float inner)
    {
        // Flat-topped teeth: four points per tooth.
        var v = new Vector2[n * 4];
        for (int i = 0; i < n; i++)
        {
            // Teeth are 360 / n degrees apart, 45 for n = 8. Each spans 28 degrees at its foot
            // whatever n is, so more than 12 teeth would overlap.
            float a0 = i * 360f / n;
            float[] angles = { a0 - 14f, a0 - 9f, a0 + 9f, a0 + 14f };
            float[] radii = { inner, outer, outer, inner };
            for (int k = 0; k < 4; k++)
            {
                // Adding 90 degrees puts the first tooth at the top. For i = 0 and k = 1 the angle
                // is 81 degrees at radius 0.46, which gives about (0.572, 0.954).
                float a = (angles[k] + 90f) * EulerMath.Deg2Rad;
                v[i * 4 + k] = C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radii[k];
            }
        }
        return v;
    }

    /// <summary>
    /// The circle of 0.37 is slightly larger than the teeth's inner radius of 0.36, so the gaps
    /// follow a round body, not the polygon's straight edges. Cut comes last because it only clears
    /// what is already painted; a later Fill could cover the hole again.
    /// </summary>
    private static SpritePainter Gear() => P()
        .FillOutlined(p => Sdf.Union(Sdf.Polygon(p, GearShape), Sdf.Circle(p, C, 0.37f)), Hex("#9AA3AE"), Hex("#3E444C"), 0.025f)
        .Cut(p => Sdf.Circle(p, C, 0.14f));

    private static readonly Vector2[] PlayShape = { V(0.28f, 0.16f), V(0.86f, 0.5f), V(0.28f, 0.84f) };
    private static readonly Vector2[] SmallPlay = { V(0.4f, 0.34f), V(0.66f, 0.5f), V(0.4f, 0.66f) };

    private static SpritePainter Video() => P()
        .FillOutlined(p => Sdf.Box(p, C, new Vector2(0.42f, 0.3f), 0.08f), Hex("#7B3FE4"), Hex("#3A1680"), 0.03f)
        .Fill(p => Sdf.Polygon(p, SmallPlay), Color.White);

    /// <summary>
    /// The tips at 0.48 plus the outline of 0.02 reach exactly 0.5, the edge of the picture.
    /// </summary>
    private static readonly Vector2[] SawShape = Sdf.StarPoints(new Vector2(0.5f, 0.5f), 16, 0.48f, 0.38f);

    private static SpritePainter Saw() => P()
        .FillOutlined(p => Sdf.Polygon(p, SawShape), Hex("#C9CED6"), Hex("#50565E"), 0.02f)
        .Fill(p => Sdf.Ring(p, C, 0.25f, 0.02f), Hex("#8A9099"))
        .Fill(p => Sdf.Circle(p, C, 0.09f), Hex("#50565E"));

    /// <summary>
    /// The base corners lie almost on the outer circle of Flame, which spans about x 0.242 to 0.758
    /// at y 0.42, so the tip runs into the round part without a visible step.
    /// </summary>
    private static readonly Vector2[] FlameTip = { V(0.24f, 0.42f), V(0.55f, 0.95f), V(0.76f, 0.42f) };
    private static readonly Vector2[] InnerTip = { V(0.36f, 0.3f), V(0.52f, 0.68f), V(0.64f, 0.3f) };

    private static SpritePainter Flame() => P()
        .Fill(p => Sdf.Union(Sdf.Circle(p, V(0.5f, 0.34f), 0.27f), Sdf.Polygon(p, FlameTip)), Hex("#FF6A1A"))
        .Fill(p => Sdf.Union(Sdf.Circle(p, V(0.5f, 0.28f), 0.15f), Sdf.Polygon(p, InnerTip)), Hex("#FFD23A"));

    /// <summary>
    /// The fuse starts about 0.29 from the body's centre, inside its radius of 0.33, so painting
    /// the body later hides that end.
    /// </summary>
    private static SpritePainter Bomb() => P()
        .Fill(p => Sdf.Segment(p, V(0.62f, 0.66f), V(0.76f, 0.84f), 0.03f), Hex("#8A6A3A"))
        .Fill(p => Sdf.Circle(p, V(0.8f, 0.88f), 0.06f), Hex("#FFB22A"))
        .FillOutlined(p => Sdf.Circle(p, V(0.46f, 0.42f), 0.33f), Hex("#2E2E36"), Hex("#0E0E12"), 0.02f)
        .Fill(p => Sdf.Circle(p, V(0.36f, 0.52f), 0.07f), Hex("#6A6A78"));

    /// <summary>
    /// These shared colours are parsed once, when the type is initialised, and are only read by the
    /// drawings, which may run on several workers.
    /// </summary>
    private static readonly Color Steel = Color.FromHex("#AEB4BD");
    private static readonly Color SteelDark = Color.FromHex("#4A5058");
    private static readonly Color Ink = Color.FromHex("#23262B");

    private static SpritePainter Grenade() => P()
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.8f), new Vector2(0.09f, 0.07f), 0.02f), Steel, SteelDark, 0.02f)
        .Fill(p => Sdf.Ring(p, V(0.68f, 0.8f), 0.07f, 0.025f), SteelDark)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.42f), new Vector2(0.24f, 0.32f), 0.22f), Color.FromHex("#5E7D3A"), Color.FromHex("#2F4219"), 0.025f)
        .Fill(p => Sdf.Union(Sdf.Box(p, V(0.5f, 0.48f), new Vector2(0.24f, 0.012f)), Sdf.Box(p, V(0.5f, 0.32f), new Vector2(0.24f, 0.012f))), Color.FromHex("#2F4219"))
        .Fill(p => Sdf.Box(p, V(0.5f, 0.42f), new Vector2(0.012f, 0.3f)), Color.FromHex("#2F4219"));

    private static SpritePainter Landmine() => P()
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.34f), new Vector2(0.4f, 0.1f), 0.08f), Color.FromHex("#6B6F5A"), Ink, 0.025f)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.47f), new Vector2(0.26f, 0.06f), 0.05f), Color.FromHex("#80846C"), Ink, 0.02f)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.56f), new Vector2(0.06f, 0.04f), 0.02f), Color.FromHex("#E8334A"), Ink, 0.02f);

    /// <summary>
    /// Defined around the middle of its base at (0, 0), so that one shape can be placed several
    /// times.
    /// </summary>
    private static readonly Vector2[] Spike = { V(-0.09f, 0f), V(0f, 0.42f), V(0.09f, 0f) };

    /// <summary>
    /// Subtracting the offset from the point moves the shape by that offset. For i = 3 the base is
    /// at (0.8, 0.3), level with the top of the board, and the tip at (0.8, 0.72).
    /// </summary>
    private static float Spikes(Vector2 p, int i)
    {
        var off = new Vector2(0.2f + i * 0.2f, 0.3f);
        return Sdf.Polygon(p - off, Spike);
    }

    private static SpritePainter Spikes()
    {
        var sp = P().FillOutlined(p => Sdf.Box(p, V(0.5f, 0.22f), new Vector2(0.44f, 0.08f), 0.03f), Color.FromHex("#7A5A3A"), Ink, 0.025f);
        for (int i = 0; i < 4; i++)
        {
            // The closures of a for loop share one i, so k gives each its own value. FillOutlined
            // calls the shape before it returns, so this would matter only if painting were put
            // off.
            int k = i;
            // The result can be ignored because the painter returns itself. Each spike is painted
            // separately and so keeps its own outline where neighbours meet.
            sp.FillOutlined(p => Spikes(p, k), Steel, SteelDark, 0.02f);
        }
        return sp;
    }

    private static readonly Vector2[] GripShape = { V(0.24f, 0.56f), V(0.44f, 0.56f), V(0.4f, 0.22f), V(0.18f, 0.22f) };

    /// <summary>
    /// Barrel and grip are joined before outlining, so no dark line separates them.
    /// </summary>
    private static SpritePainter Pistol() => P()
        .FillOutlined(p => Sdf.Union(Sdf.Box(p, V(0.52f, 0.62f), new Vector2(0.36f, 0.09f), 0.03f), Sdf.Polygon(p, GripShape)), Color.FromHex("#3B3F46"), Ink, 0.025f)
        .Fill(p => Sdf.Ring(p, V(0.5f, 0.5f), 0.07f, 0.03f), Color.FromHex("#3B3F46"))
        .Fill(p => Sdf.Box(p, V(0.6f, 0.65f), new Vector2(0.24f, 0.02f)), Color.FromHex("#6A707A"));

    /// <summary>
    /// 0.45 − p.X keeps the part of the ring to the right of the string. The ring's centre lies
    /// outside the picture, which only flattens the curve; at x 0.45 the arc is at y 0.5 ± 0.433,
    /// which is where the string ends.
    /// </summary>
    private static SpritePainter Bow() => P()
        .Fill(p => Sdf.Segment(p, V(0.45f, 0.07f), V(0.45f, 0.93f), 0.012f), Color.FromHex("#E8E2D0"))
        .FillOutlined(p => Sdf.Intersect(Sdf.Ring(p, V(-0.1f, 0.5f), 0.7f, 0.08f), 0.45f - p.X), Color.FromHex("#A8642A"), Color.FromHex("#5A3312"), 0.02f)
        .Fill(p => Sdf.Segment(p, V(0.2f, 0.5f), V(0.86f, 0.5f), 0.018f), Color.FromHex("#5A3312"))
        .Fill(p => Sdf.Polygon(p, ArrowHead), Steel);

    private static readonly Vector2[] ArrowHead = { V(0.84f, 0.44f), V(0.95f, 0.5f), V(0.84f, 0.56f) };

    /// <summary>
    /// The same idea turned upwards: the ring is kept above y 0.55, where it is about 0.357 to each
    /// side of the middle, close to the string's ends at 0.14 and 0.86.
    /// </summary>
    private static SpritePainter Crossbow() => P()
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.42f), new Vector2(0.07f, 0.36f), 0.03f), Color.FromHex("#A8642A"), Color.FromHex("#5A3312"), 0.02f)
        .FillOutlined(p => Sdf.Intersect(Sdf.Ring(p, V(0.5f, 0.2f), 0.5f, 0.07f), 0.55f - p.Y), Steel, SteelDark, 0.02f)
        .Fill(p => Sdf.Segment(p, V(0.14f, 0.56f), V(0.86f, 0.56f), 0.012f), Color.FromHex("#E8E2D0"))
        .Fill(p => Sdf.Polygon(p, BoltHead), Steel);

    private static readonly Vector2[] BoltHead = { V(0.44f, 0.78f), V(0.5f, 0.92f), V(0.56f, 0.78f) };

    /// <summary>
    /// Gives 18 points, three per tooth. Each tooth starts where the one before ends, for example
    /// at x 0.32, and the polygon closes along y 0.5.
    /// </summary>
    private static readonly Vector2[] JawTeeth = Enumerable.Range(0, 6).SelectMany(i => new[]
    {
        V(0.2f + i * 0.12f, 0.5f), V(0.26f + i * 0.12f, 0.62f), V(0.32f + i * 0.12f, 0.5f),
    }).ToArray();

    /// <summary>
    /// The bar comes after the jaw and the teeth, so it covers their cut edges at y 0.5.
    /// </summary>
    private static SpritePainter BearTrap() => P()
        .FillOutlined(p => Sdf.Intersect(Sdf.Ring(p, V(0.5f, 0.5f), 0.34f, 0.06f), 0.5f - p.Y), Steel, SteelDark, 0.02f)
        .FillOutlined(p => Sdf.Polygon(p, JawTeeth), Steel, SteelDark, 0.015f)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.5f), new Vector2(0.38f, 0.03f), 0.02f), Steel, SteelDark, 0.02f)
        .FillOutlined(p => Sdf.Circle(p, V(0.5f, 0.3f), 0.08f), Color.FromHex("#C9A23A"), SteelDark, 0.02f);

    private static SpritePainter Glove() => P()
        .FillOutlined(p => Sdf.Union(Sdf.Circle(p, V(0.5f, 0.58f), 0.3f), Sdf.Circle(p, V(0.28f, 0.5f), 0.13f)), Color.FromHex("#E8334A"), Color.FromHex("#8E1020"), 0.03f)
        .FillOutlined(p => Sdf.Box(p, V(0.56f, 0.2f), new Vector2(0.17f, 0.1f), 0.03f), Color.White, Color.FromHex("#8E1020"), 0.03f)
        .Fill(p => Sdf.Circle(p, V(0.42f, 0.68f), 0.07f), Color.FromHex("#FF7A8A"));

    private static readonly Vector2[] BinShape = { V(0.24f, 0.72f), V(0.76f, 0.72f), V(0.7f, 0.12f), V(0.3f, 0.12f) };

    /// <summary>
    /// The lid is painted after the bin because the two outlines overlap just below y 0.75.
    /// </summary>
    private static SpritePainter Trash() => P()
        .FillOutlined(p => Sdf.Polygon(p, BinShape), Color.FromHex("#8C96A3"), SteelDark, 0.03f)
        .Fill(p => Sdf.Union(Sdf.Union(Sdf.Box(p, V(0.4f, 0.42f), new Vector2(0.018f, 0.22f)), Sdf.Box(p, V(0.5f, 0.42f), new Vector2(0.018f, 0.22f))), Sdf.Box(p, V(0.6f, 0.42f), new Vector2(0.018f, 0.22f))), SteelDark)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.79f), new Vector2(0.32f, 0.04f), 0.02f), Color.FromHex("#8C96A3"), SteelDark, 0.025f)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.87f), new Vector2(0.08f, 0.03f), 0.02f), Color.FromHex("#8C96A3"), SteelDark, 0.02f);

    /// <summary>
    /// The ribbon runs over both box and lid, and the bow is painted last to cover the ribbon's
    /// upper end.
    /// </summary>
    private static SpritePainter Gift() => P()
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.36f), new Vector2(0.34f, 0.24f), 0.03f), Color.FromHex("#3C8DF0"), Color.FromHex("#1A4C8C"), 0.03f)
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.64f), new Vector2(0.4f, 0.08f), 0.03f), Color.FromHex("#5AA6FF"), Color.FromHex("#1A4C8C"), 0.03f)
        .Fill(p => Sdf.Box(p, V(0.5f, 0.45f), new Vector2(0.06f, 0.33f)), Color.FromHex("#FFD21F"))
        .FillOutlined(p => Sdf.Union(Sdf.Ring(p, V(0.38f, 0.8f), 0.08f, 0.04f), Sdf.Ring(p, V(0.62f, 0.8f), 0.08f, 0.04f)), Color.FromHex("#FFD21F"), Color.FromHex("#A8800A"), 0.015f);

    private static SpritePainter Cash() => P()
        .FillOutlined(p => Sdf.Box(p, V(0.5f, 0.5f), new Vector2(0.44f, 0.24f), 0.04f), Color.FromHex("#5DBB63"), Color.FromHex("#2C6E31"), 0.03f)
        .Fill(p => Sdf.Ring(p, C, 0.12f, 0.03f), Color.FromHex("#2C6E31"))
        .Fill(p => Sdf.Union(Sdf.Circle(p, V(0.18f, 0.5f), 0.04f), Sdf.Circle(p, V(0.82f, 0.5f), 0.04f)), Color.FromHex("#2C6E31"));

    /// <summary>
    /// p.Y − 0.4 is negative below y 0.4, so only the bottom of the ring is left as a smile. The
    /// bow and the padlock use the opposite sign to keep the far side.
    /// </summary>
    private static SpritePainter HeadIcon() => P()
        .FillOutlined(p => Sdf.Circle(p, V(0.5f, 0.52f), 0.34f), Color.FromHex("#F3C9A0"), Ink, 0.03f)
        .Fill(p => Sdf.Union(Sdf.Circle(p, V(0.38f, 0.56f), 0.045f), Sdf.Circle(p, V(0.62f, 0.56f), 0.045f)), Ink)
        .Fill(p => Sdf.Intersect(Sdf.Ring(p, V(0.5f, 0.46f), 0.14f, 0.035f), p.Y - 0.4f), Ink);

    /// <summary>
    /// The inward corners at (0.7, 0.6) and (0.3, 0.6) are the armpits; Sdf.Polygon accepts such
    /// concave outlines as long as the points follow the edge in order.
    /// </summary>
    private static readonly Vector2[] ShirtShape =
        { V(0.3f, 0.14f), V(0.7f, 0.14f), V(0.7f, 0.6f), V(0.86f, 0.52f), V(0.94f, 0.7f), V(0.68f, 0.86f), V(0.32f, 0.86f), V(0.06f, 0.7f), V(0.14f, 0.52f), V(0.3f, 0.6f) };

    private static SpritePainter Shirt() => P()
        .FillOutlined(p => Sdf.Polygon(p, ShirtShape), Color.FromHex("#3C8DF0"), Color.FromHex("#1A4C8C"), 0.03f)
        .Fill(p => Sdf.Intersect(Sdf.Circle(p, V(0.5f, 0.88f), 0.1f), 0.86f - p.Y), Color.FromHex("#1A4C8C"));

    /// <summary>
    /// The point (0.5, 0.58) between the two hems splits the legs.
    /// </summary>
    private static readonly Vector2[] PantsShape =
        { V(0.26f, 0.88f), V(0.74f, 0.88f), V(0.8f, 0.1f), V(0.56f, 0.1f), V(0.5f, 0.58f), V(0.44f, 0.1f), V(0.2f, 0.1f) };

    /// <summary>
    /// The belt is 0.48 wide, the same as the waist at the top, so it stays within the slightly
    /// wider cloth at y 0.82.
    /// </summary>
    private static SpritePainter Pants() => P()
        .FillOutlined(p => Sdf.Polygon(p, PantsShape), Color.FromHex("#4A5C8C"), Color.FromHex("#232D4A"), 0.03f)
        .Fill(p => Sdf.Box(p, V(0.5f, 0.82f), new Vector2(0.24f, 0.02f)), Color.FromHex("#232D4A"));
}
