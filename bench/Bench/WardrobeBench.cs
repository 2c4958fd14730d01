using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Skins;

namespace TrapDummy.Bench;

/// <summary>
/// The wardrobe's one-off costs. Painting a section icon from its outfit's meshes happens once per icon and
/// run (72 in all, when the content that names them is first read). Goal: one icon at most 5 ms, so all 72
/// stay under half a second of a start that reads them all.
/// </summary>
[MemoryDiagnoser]
public class WardrobeBench
{
    private Transform mannequin = null!;
    private Transform knight = null!;
    private Transform clown = null!;

    [GlobalSetup]
    public void Setup()
    {
        var library = new ContentLibrary(ContentPaths.Locate()!);
        mannequin = library.LoadTemplate(SkinIcons.MannequinTemplate).Transform;
        knight = library.LoadTemplate(SkinIcons.OutfitTemplate(SkinName.Knight)).Transform;
        clown = library.LoadTemplate(SkinIcons.OutfitTemplate(SkinName.Clown)).Transform;
    }

    [Benchmark]
    public object KnightBodyIcon() => OutfitIconPainter.Paint(mannequin, knight, SkinSectionType.Body, OutfitIconPainter.IconSize);

    [Benchmark]
    public object ClownHeadIcon() => OutfitIconPainter.Paint(mannequin, clown, SkinSectionType.Head, OutfitIconPainter.IconSize);
}
