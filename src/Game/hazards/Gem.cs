using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A gem a per-part character collects with any part: it marks the character's status (passed on with its death)
/// and is gone. A part that belongs to no character (the level dummy's) just takes the gem away.
/// </summary>
public sealed class Gem : Component, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (Hazard.PartOf(other) is not { } part) return;
        if (part.parentCharStatus) part.parentCharStatus.SetGemPicked();
        Destroy(GameObject);
    }
}
