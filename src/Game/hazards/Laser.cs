using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// One laser beam: a two-point line from the laser along its forward direction to the first thing the ray
/// meets (or <see cref="MaxLength"/> ahead), a hit effect where it ends, and whole-dummy damage for every drawn
/// frame it rests on a dummy part. The damage is counted per frame of a 60 Hz display: a faster display does not
/// burn faster, a frozen level (before its start) is not burnt at all, slow motion burns at the full rate.
/// </summary>
public sealed class Laser : Component, IUpdatable
{
    /// <summary>The display rate the per-frame damage is meant for.</summary>
    public const float DamageFrameRate = 60f;

    public GameObject? HitEffect;
    /// <summary>Distance of the hit effect from the hit surface, along its normal.</summary>
    public float HitOffset;
    /// <summary>Turn the hit effect as the laser instead of facing out of the surface.</summary>
    public bool useLaserRotation;
    public float MaxLength = 10f;
    /// <summary>Repeats of the beam texture per metre.</summary>
    public float MainTextureLength = 1f;
    /// <summary>Repeats of the noise texture per metre.</summary>
    public float NoiseTextureLength = 1f;
    /// <summary>Whole-dummy damage per 60 Hz frame of contact.</summary>
    public float DamageToDeal = 0.2f;

    [NonSerialized] private LineRenderer? _Laser;
    [NonSerialized] public Vector4 Length = new(1, 1, 1, 1);
    [NonSerialized] public bool LaserSaver;
    [NonSerialized] public bool UpdateSaver;
    [NonSerialized] private ParticleSystem[] Effects = Array.Empty<ParticleSystem>();
    [NonSerialized] private ParticleSystem[] Hit = Array.Empty<ParticleSystem>();
    [NonSerialized] private Dummy? _dummy;

    /// <summary>Where the beam ends now (world space).</summary>
    public Vector3 End { get; private set; }

    /// <summary>The dummy this beam burns.</summary>
    public Dummy? BoundDummy => _dummy;

    protected override void Start()
    {
        _Laser = GetComponent<LineRenderer>();
        Effects = GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Hit = HitEffect ? HitEffect.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : Array.Empty<ParticleSystem>();
    }

    [Wirable]
    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void Update()
    {
        if (!_Laser) return;
        var mat = _Laser.Material;
        mat.SetTextureScale(Material.MainTex, new Vector2(Length.X, Length.Y));
        mat.SetTextureScale("_Noise", new Vector2(Length.Z, Length.W));
        if (UpdateSaver) return;

        var from = Transform.Position;
        var dir = Transform.Forward;
        if (_Laser.PositionCount < 2) _Laser.PositionCount = 2;
        _Laser.SetPosition(0, from);
        if (Physics.Raycast(from, dir, out var hit, MaxLength, Physics.DefaultRaycastLayers))
        {
            End = hit.Point;
            _Laser.SetPosition(1, hit.Point);
            if (HitEffect)
            {
                var t = HitEffect.Transform;
                t.Position = hit.Point + hit.Normal * HitOffset;
                t.Rotation = useLaserRotation ? Transform.Rotation : EulerMath.LookRotation(hit.Normal, Vector3.UnitY);
            }
            foreach (var e in Effects)
                if (e && !e.IsPlaying) e.Play();
            SetTextureLengths(hit.Distance);
            if (Hazard.IsDummy(hit.GameObject) && _dummy) Burn();
        }
        else
        {
            var end = from + dir * MaxLength;
            End = end;
            _Laser.SetPosition(1, end);
            if (HitEffect) HitEffect.Transform.Position = end;
            foreach (var e in Hit)
                if (e && e.IsPlaying) e.Stop();
            SetTextureLengths(MaxLength);
        }
        if (!_Laser.Enabled && !LaserSaver)
        {
            LaserSaver = true;
            _Laser.Enabled = true;
        }
    }

    /// <summary>Shuts the beam down for good.</summary>
    [Wirable]
    public void DisablePrepare()
    {
        if (_Laser) _Laser.Enabled = false;
        UpdateSaver = true;
        foreach (var e in Effects)
            if (e && e.IsPlaying) e.Stop();
    }

    private void SetTextureLengths(float distance)
    {
        Length.X = MainTextureLength * distance;
        Length.Z = NoiseTextureLength * distance;
    }

    // One frame's damage: nothing while the level is frozen; on a display faster than 60 Hz the share of a
    // 60 Hz frame that passed, so the damage per second stays what it is at 60 Hz.
    private void Burn()
    {
        if (Time.TimeScale <= 0f) return;
        float frames = MathF.Min(1f, Time.UnscaledDeltaTime * DamageFrameRate);
        if (frames > 0f) Hazard.Hurt(_dummy, DamageToDeal * frames);
    }
}
