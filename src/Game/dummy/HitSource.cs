using System.Numerics;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Who is hurting the dummy right now: the shared hazard rules open a scope around a trap's damage, and the
/// dummy's <see cref="HitFeedback"/> reads it to play that trap's kind of hit at the part it touched. Damage
/// outside any scope (walls, tools) is a blunt hit at the dummy's main body.
/// </summary>
public readonly struct HitSource : IDisposable
{
    private static Frame current;

    static HitSource() => Engine.StaticState.Register(() => current = default);
    private readonly Frame previous;

    /// <summary>The hit being dealt now, or the empty frame.</summary>
    public static Frame Current => current;

    private HitSource(Frame now)
    {
        previous = current;
        current = now;
    }

    /// <summary>Marks the damage dealt inside the scope as coming from <paramref name="source"/>, at <paramref name="part"/> when known.</summary>
    public static HitSource From(object? source, ConnectionToBodyPart? part = null) =>
        new(new Frame(HitKinds.Of(source), source as Engine.Component, part));

    /// <summary>Marks the damage dealt inside the scope as a hit of <paramref name="kind"/> at <paramref name="part"/> (showrooms, tools).</summary>
    public static HitSource Of(HitKind kind, ConnectionToBodyPart? part = null) => new(new Frame(kind, null, part));

    public void Dispose() => current = previous;

    /// <summary>The kind of hit, the trap that deals it and the part it touched.</summary>
    public readonly record struct Frame(HitKind Kind, Engine.Component? Source, ConnectionToBodyPart? Part)
    {
        /// <summary>Where the trap is, for finding the part nearest to it.</summary>
        public Vector3? SourcePosition => Source is { } s && s ? s.Transform.Position : null;
    }
}
