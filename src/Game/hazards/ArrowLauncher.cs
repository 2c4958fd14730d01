using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Fires one copy of its projectile template from the emitter, turned as the emitter, each time the scene's
/// wiring calls <see cref="LaunchArrow"/>. The copy is pushed along the launcher's up direction; a force left
/// at 0 makes a copy that is not pushed.
/// </summary>
public sealed class ArrowLauncher : Component, IContentRules
{
    public GameObject? Bullet_Emitter;
    public GameObject? Bullet;
    public float Bullet_Forward_Force;

    [Wirable]
    public void LaunchArrow() => LaunchPush.FromEmitter(this, Bullet, Bullet_Emitter, Bullet_Forward_Force);

    public void Check(ContentRuleReport report) => LauncherRules.Check(report, Bullet, Bullet_Emitter, nameof(Bullet), nameof(Bullet_Emitter));
}
