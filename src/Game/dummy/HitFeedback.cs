using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// What a hit looks and sounds like, played at a position with an intensity (damage × the dummy's feedback
/// factor). The trap that hits (<see cref="HitSource"/>, opened by the shared hazard rules) gives the hit its kind
/// and its place: the part it touched, or the part nearest to the trap. A hit shakes the camera in proportion,
/// flashes that part white-hot, throws particles in the kind's colour, plays the kind's own sound, pops the damage
/// (and the combo of hits close together) at the part, and a big hit freezes the picture for a moment.
/// Effects run on real time, so a hit during the win's slow motion still ends promptly. Nothing here draws more
/// of the game's random numbers than one pitch and one shake per hit, whatever the kind, so recorded plays repeat.
/// </summary>
public sealed class HitFeedback : Component, IUpdatable
{
    /// <summary>The intensity at which every effect reaches its full size.</summary>
    public float fullIntensity = 200f;
    /// <summary>Camera shake at full intensity, metres.</summary>
    public float shakeAmplitude = 0.25f;
    public float shakeDuration = 0.3f;
    /// <summary>The renderers that flash on a hit with no part known; none means every renderer below this object.</summary>
    public List<MeshRenderer> flashRenderers = new();
    /// <summary>The white-hot glow of a hit part.</summary>
    public Color flashColor = new(1f, 0.96f, 0.85f, 1f);
    public float flashDuration = 0.12f;
    /// <summary>The sound of a blunt hit (walls, props); every other kind has its own generated sound.</summary>
    public SoundClip? sound;
    /// <summary>Bursts at the hit, up to <see cref="maxParticles"/> at full intensity.</summary>
    public ParticleSystem? particles;
    public int maxParticles = 24;
    /// <summary>Intensities below this play nothing (grazing touches).</summary>
    public float minimumIntensity = 1f;
    /// <summary>Shortest real time between two hit sounds: a beam or a flame hurts every frame, and a sound
    /// restarted sixty times a second is a buzz, not a hit.</summary>
    public float soundInterval = 0.08f;
    /// <summary>From this strength (0–1) on, a hit freezes the picture: <see cref="hitStopMin"/> seconds there,
    /// growing to <see cref="hitStopMax"/> at full strength.</summary>
    public float hitStopFrom = 0.5f;
    public float hitStopMin = 0.035f;
    public float hitStopMax = 0.09f;
    /// <summary>No second freeze within this many real seconds.</summary>
    public float hitStopInterval = 0.3f;
    /// <summary>Hits closer together than this (real seconds) count as one combo.</summary>
    public float comboWindow = 1.0f;
    /// <summary>Damage of one kind arriving within this time of the last (a beam, a flame) adds to the same number.</summary>
    public float mergeWindow = 0.3f;

    [NonSerialized] private float flashLeft;
    [NonSerialized] private float lastSoundAt = float.NegativeInfinity;
    [NonSerialized] private float lastStopAt = float.NegativeInfinity;
    [NonSerialized] private readonly List<(MeshRenderer renderer, Color emission)> flashing = new();
    [NonSerialized] private Dictionary<BodyParts, MeshRenderer[]>? rendererOfPart;
    [NonSerialized] private ConnectionToBodyPart[]? parts;
    [NonSerialized] private WorldPopup? comboPopup;
    [NonSerialized] private readonly Dictionary<HitKind, (WorldPopup popup, float total, float lastAt)> numbers = new();
    [NonSerialized] private float lastHitAt = float.NegativeInfinity;
    [NonSerialized] private int combo;

    /// <summary>Hits played so far, with their strength 0–1, kind, part and place (for the debug overlay and tests).</summary>
    public int Played { get; private set; }
    public float LastStrength { get; private set; }
    public Vector3 LastPosition { get; private set; }
    public HitKind LastKind { get; private set; }
    public BodyParts? LastPart { get; private set; }
    /// <summary>Hits in the running combo (1 for a single hit).</summary>
    public int Combo => combo;

    // A level's first hit would compile the code that finds a part's renderers, the nearest part and the running
    // numbers (dictionaries over the game's enums, enum parsing: generic code no precompiled image holds) in the
    // frame it lands, 10-15 ms of it. That code runs once here, at the level's start, on nothing that is kept:
    // the first hit finds the renderers again, when every outfit it must flash is on.
    protected override void Start()
    {
        _ = RenderersOf(BodyParts.Head);
        _ = NearestPart(Transform.Position);
        _ = numbers.TryGetValue(HitKind.Blunt, out _);
        rendererOfPart = null;
        parts = null;
    }

    public void Play(Vector3 position, float intensity)
    {
        if (!float.IsFinite(intensity) || intensity < minimumIntensity) return;
        float k = Math.Clamp(intensity / MathF.Max(1e-3f, fullIntensity), 0.1f, 1f);
        var hit = HitSource.Current;
        var part = EngineObject.Alive(hit.Part) ? hit.Part : hit.SourcePosition is { } from ? NearestPart(from) : null;
        var body = position;
        if (part) position = part.Transform.Position;
        Played++;
        LastStrength = k;
        LastPosition = position;
        LastKind = hit.Kind;
        LastPart = part ? part.bodyPartType : null;
        CameraShakes.Add(shakeAmplitude * k, shakeDuration);
        // the pitch is drawn for every hit, sounded or not, so the game's random sequence stays as it was
        float pitch = Rng.Range(0.9f, 1.1f);
        float now = Time.RealTimeSinceStartup;
        if (now - lastSoundAt >= soundInterval)
        {
            lastSoundAt = now;
            var clip = hit.Kind == HitKind.Blunt && sound is not null ? sound : HitSounds.For(hit.Kind);
            Audio.Play(clip, 0.4f + 0.6f * k, pitch);
        }
        var colour = HitKinds.ColorOf(hit.Kind);
        if (particles)
        {
            particles.Transform.Position = position;
            particles.startColor = colour;
            particles.endColor = colour.WithAlpha(0f);
            particles.Emit(Math.Max(3, (int)(maxParticles * k)));
        }
        StartFlash(k, part);
        Pop(position, body, intensity / MathF.Max(1e-3f, Dummy.FeedbackMultiplier), hit.Kind, k, colour, now);
        // a showroom's bot dummy plays its hits but never freezes the screen it is shown on
        if (k >= hitStopFrom && now - lastStopAt >= hitStopInterval && !(GetComponent<Dummy>() is { } owner && owner.IsBot))
        {
            lastStopAt = now;
            float t = hitStopFrom >= 1f ? 1f : (k - hitStopFrom) / (1f - hitStopFrom);
            HitStop.Request(hitStopMin + (hitStopMax - hitStopMin) * t);
            ScreenFlash.Flash(new Color(1f, 1f, 1f, 1f), 0.12f * k, 0.08f);
        }
    }

    /// <summary>The blow that finishes the dummy: a big gold "K.O.!" over it and the longest freeze.</summary>
    public void PlayKnockout(Vector3 position)
    {
        var at = LastPart is not null && Played > 0 ? LastPosition : position;
        WorldPopups.Add(at + new Vector3(0, 1.4f, 0), "K.O.!", new Color(1f, 0.82f, 0.25f, 1f), 2.2f, 1.4f);
        HitStop.Request(HitStop.MaxHold);
        Knockouts++;
    }

    /// <summary>Knockouts shown (tests).</summary>
    public int Knockouts { get; private set; }

    /// <summary>The damage number at the hit, and the combo count once a second hit follows within the window.
    /// Damage of one kind arriving close together (a beam, a flame: a little every frame) adds to that kind's
    /// number and counts as one hit, even while other kinds land in between.</summary>
    private void Pop(Vector3 at, Vector3 body, float damage, HitKind kind, float k, Color colour, float now)
    {
        var lifted = at + new Vector3(Fan[Played % Fan.Length], 0.4f, 0);
        if (numbers.TryGetValue(kind, out var n) && now - n.lastAt < mergeWindow && WorldPopups.Live.Contains(n.popup))
        {
            n.total += damage;
            n.lastAt = now;
            n.popup.Text = DamageText(n.total);
            n.popup.Position = lifted;
            n.popup.Size = MathF.Max(n.popup.Size, 0.8f + 0.8f * k);
            WorldPopups.Renew(n.popup);
            numbers[kind] = n;
            return;
        }
        numbers[kind] = (WorldPopups.Add(lifted, DamageText(damage), Color.Lerp(Color.White, colour, 0.35f), 0.8f + 0.8f * k), damage, now);
        combo = now - lastHitAt < comboWindow ? combo + 1 : 1;
        lastHitAt = now;
        if (combo < 2) return;
        string text = "COMBO x" + combo.ToString(CultureInfo.InvariantCulture);
        // the combo stays over the dummy's head, clear of the numbers at the parts
        var above = body + new Vector3(0, 1.25f, 0);
        if (comboPopup is not null && WorldPopups.Live.Contains(comboPopup))
        {
            comboPopup.Text = text;
            comboPopup.Position = above;
            comboPopup.Size = MathF.Min(1.3f, 0.75f + 0.05f * combo);
            WorldPopups.Renew(comboPopup);
        }
        else comboPopup = WorldPopups.Add(above, text, new Color(1f, 0.82f, 0.25f, 1f), 0.8f, 1.1f);
    }

    private static readonly float[] Fan = [0f, 0.3f, -0.3f, 0.15f, -0.15f];

    public static string DamageText(float damage) =>
        "-" + (damage >= 10f || MathF.Abs(damage - MathF.Round(damage)) < 0.05f
            ? MathF.Round(damage).ToString("0", CultureInfo.InvariantCulture)
            : damage.ToString("0.0", CultureInfo.InvariantCulture));

    /// <summary>The dummy's part closest to a point (the trap that hit it), or none on a dummy without parts.</summary>
    private ConnectionToBodyPart? NearestPart(Vector3 from)
    {
        if (parts is null || parts.Any(p => !p)) parts = GetComponentsInChildren<ConnectionToBodyPart>(true);
        ConnectionToBodyPart? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var p in parts)
        {
            if (!p || !p.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, from);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The renderers that draw a part: every one whose nearest ancestor named after a body part is that part
    /// (the bone's own mesh and each outfit's piece for it).</summary>
    private MeshRenderer[] RenderersOf(BodyParts part)
    {
        if (rendererOfPart is null || AnyRendererGone(rendererOfPart))
        {
            var map = new Dictionary<BodyParts, List<MeshRenderer>>();
            foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            {
                for (var t = r.Transform; t is not null && t != Transform; t = t.Parent)
                {
                    if (!Enum.TryParse<BodyParts>(t.GameObject.Name, out var p)) continue;
                    if (!map.TryGetValue(p, out var list)) map[p] = list = new();
                    list.Add(r);
                    break;
                }
            }
            rendererOfPart = map.ToDictionary(e => e.Key, e => e.Value.ToArray());
        }
        return rendererOfPart.TryGetValue(part, out var found) ? found : [];
    }

    // Looked at on every hit (a beam or a flame hits every frame), over every outfit's pieces: plain loops.
    private static bool AnyRendererGone(Dictionary<BodyParts, MeshRenderer[]> map)
    {
        foreach (var list in map.Values)
            foreach (var r in list)
                if (!r) return true;
        return false;
    }

    private void StartFlash(float k, ConnectionToBodyPart? part)
    {
        EndFlash();
        var list = part ? RenderersOf(part.bodyPartType)
            : flashRenderers.Count > 0 ? flashRenderers.ToArray() : GetComponentsInChildren<MeshRenderer>();
        foreach (var r in list)
            if (r) flashing.Add((r, r.Material.emission));
        flashLeft = flashDuration;
        // a known part glows at full heat; a hit with no part known warms the whole dummy by its strength
        float heat = part ? 1f : k;
        var glow = new Color(flashColor.r * heat, flashColor.g * heat, flashColor.b * heat, 1f);
        foreach (var (r, _) in flashing)
            if (r) r.Material.emission = glow;
    }

    private void EndFlash()
    {
        foreach (var (r, emission) in flashing)
            if (r) r.Material.emission = emission;
        flashing.Clear();
        flashLeft = 0;
    }

    public void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Time.UnscaledDeltaTime;
        if (flashLeft <= 0) EndFlash();
    }
}
