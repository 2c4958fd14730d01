using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>
/// The physics layers the game's code relies on by number, and their masks. Content names the same layers in
/// content/settings/physics_layers.asset.yml; a lint test keeps the two in agreement.
/// </summary>
public static class GameLayers
{
    /// <summary>Every collider of the dummy's ragdoll ("ragdoll").</summary>
    public const int Ragdoll = 9;
    /// <summary>The plane the grabbed dummy is dragged on.</summary>
    public const int DragSurface = 11;
    /// <summary>Level walls and line-of-sight blockers.</summary>
    public const int Walls = 12;
    /// <summary>Walls that drop the dummy when it is dragged into them.</summary>
    public const int AbortWalls = 13;
    /// <summary>The showcase dummies ("BotRagdoll").</summary>
    public const int BotRagdoll = 15;
    /// <summary>Walls of the idle locations ("wall"): projectiles stop at them.</summary>
    public const int IdleWall = 8;
    /// <summary>The idle mode's slots ("Slot"), found by the drop search.</summary>
    public const int Slot = 10;
    /// <summary>The idle mode's trap items, found by the press ray.</summary>
    public const int TrapItem = 17;

    public const int RagdollMask = 1 << Ragdoll;
    public const int DragSurfaceMask = 1 << DragSurface;
    public const int WallsMask = 1 << Walls;
    public const int AbortWallsMask = 1 << AbortWalls;
    public const int BotRagdollMask = 1 << BotRagdoll;
    public const int IdleWallMask = 1 << IdleWall;
    public const int SlotMask = 1 << Slot;
    public const int TrapItemMask = 1 << TrapItem;

    /// <summary>True when <paramref name="layer"/> is the level dummy's ragdoll layer.</summary>
    public static bool IsRagdoll(int layer) => layer == Ragdoll;

    /// <summary>True when the object is a part of the level dummy's ragdoll.</summary>
    public static bool IsRagdoll(GameObject? o) => o && o.Layer == Ragdoll;
}
