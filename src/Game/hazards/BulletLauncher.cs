using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Hazards;

/// <summary>The same as <see cref="ArrowLauncher"/> with a force of 600 unless set: the pistol and the acid gun.</summary>
public sealed class BulletLauncher : Component, IContentRules
{
    public GameObject? Bullet_Emitter;
    public GameObject? Bullet;
    public float Bullet_Forward_Force = 600f;

    [Wirable]
    public void LaunchArrow() => LaunchPush.FromEmitter(this, Bullet, Bullet_Emitter, Bullet_Forward_Force);

    public void Check(ContentRuleReport report) => LauncherRules.Check(report, Bullet, Bullet_Emitter, nameof(Bullet), nameof(Bullet_Emitter));
}
