namespace TrapDummy.Game.Flow;

/// <summary>A run of map positions that the map screen shows at once; both ends inclusive.</summary>
public sealed record MapSection(int StartIndex, int EndIndex)
{
    public bool Contains(int position) => StartIndex <= position && position <= EndIndex;
}
