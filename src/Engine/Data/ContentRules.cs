namespace TrapDummy.Engine.Data;

/// <summary>
/// A component whose designer data has rules beyond the types of its fields (a place it must stand, a
/// template it must name). The content lint asks every such component of every scene after the scene was
/// read, so a broken level fails the build instead of misbehaving in front of the player; loading a scene in
/// the game does not run these checks.
/// </summary>
public interface IContentRule
{
    void CheckContent(ContentCheck check);
}

/// <summary>Where a rule reports what is wrong: each error is placed at the checked object's entry in its file.</summary>
public sealed class ContentCheck
{
    private readonly Action<string> report;

    internal ContentCheck(Action<string> report) => this.report = report;

    public void Error(string message) => report(message);
}
