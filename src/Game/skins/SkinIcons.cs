using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Skins;

/// <summary>
/// The icon of every (skin, section), named "skin_clown_head" and so on, known to the content reader and the
/// linter before any file is read. Each icon is painted from the skin's own outfit meshes, seen from the front
/// on the bare mannequin (<see cref="OutfitIconPainter"/>), once per run: the pictures depend only on the
/// shipped content files, so they are kept across resets of the static state.
/// </summary>
public sealed class SkinIcons : ISpriteSource
{
    public const string MannequinTemplate = "templates/skins/mannequin.template.yml";

    private static readonly string[] names = BuildNames();
    private static readonly Dictionary<string, Sprite> made = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object gate = new();
    private static ContentLibrary? library;

    public IReadOnlyCollection<string> Names => names;

    /// <summary>The icon name of one section: "skin_" + skin + "_" + section, lower case.</summary>
    public static string IconName(SkinName skin, SkinSectionType section) =>
        $"skin_{skin.ToString().ToLowerInvariant()}_{section.ToString().ToLowerInvariant()}";

    /// <summary>The outfit file of a skin: one per skin, named after it.</summary>
    public static string OutfitTemplate(SkinName skin) => $"templates/skins/outfits/{skin.ToString().ToLowerInvariant()}.template.yml";

    public Sprite Make(string name)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var s)) return s;
            var (skin, section) = Parse(name);
            // The offers name all 72 icons when a level's data is read; painting them there cost most of a
            // level's first opening. The outfit files are read now, the meshes looked at and the pixels painted
            // on a worker meanwhile (it only reads the template objects, which nothing changes).
            s = SpritePainter.InBackground(name, OutfitIconPainter.IconSize, OutfitIconPainter.IconSize, Painting(skin, section), 100f);
            made[name] = s;
            return s;
        }
    }

    private static Func<SpritePainter> Painting(SkinName skin, SkinSectionType section)
    {
        Transform mannequin, outfit;
        try
        {
            // The running game's own copy of the content when there is one: a level has read the outfits
            // already for its dummy, and reading them again cost as much as the rest of the level.
            var lib = Runtime.TryCurrent?.Service<ContentService>().For(ContentPaths.Root) ?? (library ??= new ContentLibrary(ContentPaths.Root));
            mannequin = lib.LoadTemplate(MannequinTemplate).Transform;
            outfit = lib.LoadTemplate(OutfitTemplate(skin)).Transform;
        }
        catch (Exception e) when (e is DataException or IOException or InvalidOperationException)
        {
            return Blank(skin, section, e);
        }
        return () =>
        {
            try { return OutfitIconPainter.Paint(mannequin, outfit, section, OutfitIconPainter.IconSize); }
            catch (InvalidOperationException e) { return Blank(skin, section, e)(); }
        };
    }

    private static Func<SpritePainter> Blank(SkinName skin, SkinSectionType section, Exception e)
    {
        // The outfit file is broken or missing (the content lint names it); the slot still shows which section it is.
        Log.Error($"skin icon {IconName(skin, section)}: {e.Message}");
        return () => OutfitIconPainter.Blank(section);
    }

    private static (SkinName, SkinSectionType) Parse(string name)
    {
        var parts = name.Split('_');
        return (Enum.Parse<SkinName>(parts[1], ignoreCase: true), Enum.Parse<SkinSectionType>(parts[2], ignoreCase: true));
    }

    private static string[] BuildNames()
    {
        var list = new List<string>();
        foreach (var skin in Enum.GetValues<SkinName>())
            foreach (var section in Enum.GetValues<SkinSectionType>())
                list.Add(IconName(skin, section));
        return list.ToArray();
    }
}
