namespace TrapDummy.Game.DummyControl;

/// <summary>What kind of thing hit the dummy: it picks the hit's sound, its particles' colour and its popup colour.</summary>
public enum HitKind
{
    /// <summary>Walls, floors, thrown props: anything without a kind of its own.</summary>
    Blunt,
    Glove,
    Saw,
    Blade,
    Spike,
    Flame,
    Laser,
    Explosion,
    Bullet,
    Arrow,
    Electric,
    BearTrap,
}
