using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A gun that fires in bursts: while shooting, a shot each time <see cref="shootSpeed"/> seconds have gathered,
/// for <see cref="shootDuration"/> seconds; then it rests for <see cref="coolDuration"/> seconds. It starts
/// shooting. Each shot leaves from the spawn point plus a random offset within <see cref="bulletSpawnOffset"/>
/// (in the spawn point's own space), turned as the gun and pushed along its up direction.
/// Listens: DummyCreated.
/// </summary>
public sealed class MachineGun : Component, IUpdatable, IContentRules
{
    public BaseBullet? bullet;
    public GameObject? bulletSpawnPoint;
    /// <summary>Half-widths of the random spread of the spawn place, per local axis.</summary>
    public Vector3 bulletSpawnOffset;
    public float bulletForwardForce = 600f;
    public float shootDuration = 1f;
    public float coolDuration = 1f;
    public float shootSpeed = 0.3f;
    [NonSerialized] private bool _isShooting = true;
    [NonSerialized] private float _shootTimer;
    [NonSerialized] private float _workTimer;
    [NonSerialized] private Dummy? _dummy;

    public bool IsShooting => _isShooting;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    protected override void Awake() => Hazard.BindDummy(this, AddDummy);

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void Update()
    {
        float dt = Time.DeltaTime;
        _workTimer += dt;
        if (_isShooting)
        {
            _shootTimer += dt;
            if (_shootTimer >= shootSpeed)
            {
                _shootTimer = 0f;
                LaunchBullet();
            }
            if (_workTimer >= shootDuration)
            {
                _isShooting = false;
                _shootTimer = 0f;
                _workTimer = 0f;
            }
        }
        else if (_workTimer >= coolDuration)
        {
            _isShooting = true;
            _workTimer = 0f;
        }
    }

    [Wirable]
    public void LaunchBullet()
    {
        if (!bullet || !bulletSpawnPoint) return;
        var o = bulletSpawnOffset;
        float x = Rng.Range(-o.X, o.X), y = Rng.Range(-o.Y, o.Y), z = Rng.Range(-o.Z, o.Z);
        var at = bulletSpawnPoint!.Transform.TransformPoint(new Vector3(x, y, z));
        var copy = LaunchPush.Copy(bullet!.GameObject, at, Transform.Rotation);
        if (copy is null) return;
        var shot = copy.GetComponent<BaseBullet>()!;
        shot.Dummy = _dummy;
        Hazard.Launch(shot.rb, Transform.Up * bulletForwardForce);
        Shots++;
    }

    public void Check(ContentRuleReport report)
    {
        LauncherRules.Check(report, bullet ? bullet!.GameObject : null, bulletSpawnPoint, nameof(bullet), nameof(bulletSpawnPoint));
        if (!(shootSpeed > 0)) report.Add(nameof(shootSpeed), $"{shootSpeed} must be above 0, or it fires every frame");
    }
}
