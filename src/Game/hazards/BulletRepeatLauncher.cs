using System.Collections;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Fires its bullet every <see cref="RepeatDelay"/> seconds of game time from its scene's start (the first shot
/// one delay after the start, so nothing flies while the level is frozen), from the emitter and turned as
/// the launcher itself; each copy is handed the bound dummy, which it could not have heard announced.
/// Listens: DummyCreated.
/// </summary>
public sealed class BulletRepeatLauncher : Component, IContentRules
{
    public GameObject? Bullet_Emitter;
    public BaseBullet? Bullet;
    public float Bullet_Forward_Force = 600f;
    public float RepeatDelay = 1f;
    [NonSerialized] private Dummy? _dummy;

    [NonSerialized] private WaitForSeconds? wait;
    [NonSerialized] private float waitFor = float.NaN;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    protected override void Awake() => Hazard.BindDummy(this, AddDummy);

    protected override void Start() => StartCoroutine(StartShootRepeater());

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    private IEnumerator StartShootRepeater()
    {
        while (true)
        {
            // One wait object for as long as the delay stays the same: a new one per shot would be garbage.
            if (wait is null || waitFor != RepeatDelay) wait = new WaitForSeconds(waitFor = RepeatDelay);
            yield return wait;
            LaunchBullet();
        }
    }

    [Wirable]
    public void LaunchBullet()
    {
        if (!Bullet || !Bullet_Emitter) return;
        var copy = LaunchPush.Copy(Bullet!.GameObject, Bullet_Emitter!.Transform.Position, Transform.Rotation);
        if (copy is null) return;
        var bullet = copy.GetComponent<BaseBullet>()!;
        bullet.Dummy = _dummy;
        Hazard.Launch(bullet.rb, Transform.Up * Bullet_Forward_Force);
        Shots++;
    }

    public void Check(ContentRuleReport report)
    {
        LauncherRules.Check(report, Bullet ? Bullet!.GameObject : null, Bullet_Emitter, nameof(Bullet), nameof(Bullet_Emitter));
        if (!(RepeatDelay > 0)) report.Add(nameof(RepeatDelay), $"{RepeatDelay} must be above 0, or it fires every frame");
    }
}
