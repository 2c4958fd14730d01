namespace TrapDummy.Engine.UI;

/// <summary>
/// A family of named sprites that an assembly ships with (for example the game's skin icons), known by name
/// before any content is read. Found like component types: every non-abstract class with a parameterless
/// constructor in a "TrapDummy." assembly. Unlike <see cref="SpriteLibrary.Register"/>, a source is part of
/// the program, so a reset of the static state keeps it (the library only forgets the pictures it made).
/// </summary>
public interface ISpriteSource
{
    /// <summary>The names this source answers, fixed for the whole run.</summary>
    IReadOnlyCollection<string> Names { get; }

    /// <summary>The picture for one of <see cref="Names"/>; called once per name until the next reset.</summary>
    Sprite Make(string name);
}
