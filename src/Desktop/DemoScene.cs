/*
 * Builds a complete scene from code alone, with no content file: camera, light, sky, solids, a
 * fire, a dummy, a beam and a HUD. Register hands Build to the scene manager under Name, and Build
 * then places everything in one pass. Solid makes something that is only drawn; collision comes
 * from a collider added afterwards, through Box or by hand, and movement from a Rigidbody on top
 * of that. The HUD canvas has to exist before the optional monitor, which hangs its picture on it.
 * After the build, the HUD button's callback keeps adding balls to the running scene.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Desktop;

/// <summary>
/// The scene the window opens when content has no start scene: a lit floor, a standing dummy made of primitives,
/// a few crates and balls, a beam, a red post on the right (+x) and a blue one on the left.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color RightMarker = new(0.9f, 0.15f, 0.12f);
    public static readonly Color LeftMarker = new(0.15f, 0.3f, 0.9f);

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// Includes the second camera and its render texture; call the other overload with false to
    /// leave both out.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, withMonitor: true);

    /// <summary>The demonstration objects; <paramref name="withMonitor"/> adds a second camera drawing into a picture on the HUD.</summary>
    public static void Build(Scene scene, bool withMonitor)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3.2f, -9.5f);
        cam.Transform.EulerAngles = new Vector3(14, 0, 0);
        cam.AddComponent<Camera>().fieldOfView = 55;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        var bg = new GameObject("Sky").AddComponent<Background>();
        bg.color = new Color(0.42f, 0.62f, 0.9f);
        bg.bottomColor = new Color(0.86f, 0.9f, 0.96f);

        // The floor's centre is at y = -0.1 and it is 0.2 thick, so its top is y = 0, the level
        // the other solids stand on. The size is written twice, once for the mesh and once for the
        // collider, and both must change together.
        Box(Solid("Floor", PrimitiveShape.Box, new Vector3(0, -0.1f, 6), new Vector3(40, 0.2f, 34), new Color(0.45f, 0.55f, 0.42f)), new Vector3(40, 0.2f, 34));
        Box(Solid("Right post", PrimitiveShape.Box, new Vector3(5.5f, 1f, 1), new Vector3(0.6f, 2f, 0.6f), RightMarker), new Vector3(0.6f, 2f, 0.6f));
        Box(Solid("Left post", PrimitiveShape.Box, new Vector3(-5.5f, 1f, 1), new Vector3(0.6f, 2f, 0.6f), LeftMarker), new Vector3(0.6f, 2f, 0.6f));
        var crate = Solid("Crate", PrimitiveShape.Box, new Vector3(2.6f, 0.5f, 0.5f), Vector3.One, new Color(0.75f, 0.55f, 0.3f));
        crate.Transform.EulerAngles = new Vector3(0, 25, 0);
        // Box returns the object it was given, so the Rigidbody lands on the crate itself. The
        // floor, posts and drum get a collider but no Rigidbody.
        Box(crate, Vector3.One).AddComponent<Rigidbody>().Mass = 4f;
        var ball = Solid("Ball", PrimitiveShape.Sphere, new Vector3(-2.4f, 0.5f, 0), Vector3.One, new Color(0.95f, 0.8f, 0.2f));
        // Half the drawn diameter of 1, so the collider matches the visible sphere.
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        // Drawn as a cylinder but collides as a box, so the collider's corners reach past the
        // round side.
        Box(Solid("Drum", PrimitiveShape.Cylinder, new Vector3(-3.8f, 0.6f, 2.5f), new Vector3(1f, 1.2f, 1f), new Color(0.6f, 0.6f, 0.65f)), new Vector3(1f, 1.2f, 1f));
        // The drum's top is at 0.6 + 1.2 / 2 = 1.2, so the flame starts just above it.
        Fire(new Vector3(-3.8f, 1.25f, 2.5f), 60f, 120);
        Dummy(new Vector3(0, 0, 1));
        Beam();
        var canvas = Hud();
        if (withMonitor) Monitor(canvas);
    }

    /// <summary>Where the monitor picture sits: the top-right corner of a 1920×1080 canvas.</summary>
    public static readonly Vector2 MonitorSize = new(384, 216);
    /// <summary>
    /// Measured from the canvas edge to the picture, not to the frame around it.
    /// </summary>
    public const float MonitorMargin = 24;

    /// <summary>A side camera that draws into a render texture, shown as a picture in the HUD's top-right corner.</summary>
    private static void Monitor(Canvas canvas)
    {
        // Repeats the numbers of MonitorSize, giving one texel per canvas unit; change one without
        // the other and the picture is scaled or stretched.
        var target = new RenderTexture(384, 216) { name = "monitor" };
        var cam = new GameObject("Monitor Camera");
        cam.Transform.Position = new Vector3(4.5f, 2.2f, 3.5f);
        // This call takes radians, unlike the degrees given to EulerAngles elsewhere: about -120
        // degrees of yaw and 14 of pitch.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-2.1f, 0.25f, 0);
        var c = cam.AddComponent<Camera>();
        // Leaves the role of main camera to the one tagged MainCamera.
        c.isMain = false;
        c.fieldOfView = 45;
        c.targetTexture = target;
        c.backgroundColor = new Color(0.2f, 0.22f, 0.3f);
        // The frame is 16 larger than the picture, a border of 8 on each side. Its offset is
        // therefore -24 + 8 = -16, which puts the picture's own edge 24 from the canvas edge.
        var frame = UiBuilder.Panel(canvas, "Monitor frame", new Color(0.08f, 0.09f, 0.14f, 0.9f), MonitorSize + new Vector2(16, 16),
            new Vector2(-MonitorMargin + 8, -MonitorMargin + 8), cornerRadius: 10).Anchor(1f, 1f);
        var picture = UiBuilder.Element(frame, "Monitor", MonitorSize);
        // The sprite is built on the same texture the camera draws into; that shared target is
        // what links the two.
        picture.GameObject.AddComponent<Image>().sprite = new Sprite("monitor", target);
    }

    /// <summary>Where the title panel sits on a 1920×1080 canvas: centred, <see cref="TitleTop"/> below the top edge.</summary>
    public static readonly Vector2 TitleSize = new(900, 120);
    public const float TitleTop = 30;
    public const string Title = "TrapDummy";
    public static readonly Color TitlePanel = new(0.08f, 0.09f, 0.14f, 0.85f);

    private static Canvas Hud()
    {
        var canvas = UiBuilder.Canvas("HUD");
        var panel = UiBuilder.Panel(canvas, "Title", TitlePanel, TitleSize, new Vector2(0, -TitleTop), cornerRadius: 24).Anchor(0.5f, 1f);
        // Each star reaches 380 + 42 = 422 from the centre, inside the panel's half width of 450.
        UiBuilder.Image(panel, "Star L", "star", new Vector2(84, 84), new Vector2(-380, 0));
        UiBuilder.Image(panel, "Star R", "star", new Vector2(84, 84), new Vector2(380, 0));
        UiBuilder.Label(panel, "Text", Title, 80, Color.White, TitleSize).bold = true;
        // Captured by the button's callback, so the count lasts as long as the button and starts
        // again from zero with each build.
        int dropped = 0;
        var pop = new SoundClip { name = "pop", waveform = Waveform.Triangle, frequency = 660, endFrequency = 220, duration = 0.18f, noise = 0.1f };
        UiBuilder.Button(canvas, "Drop", "Drop a ball", new Vector2(380, 110), new Vector2(-40, 40), () =>
        {
            dropped++;
            // Each press draws from Rng in a fixed order: x, z, colour, then the sound's
            // variation. With a seeded Rng, adding or reordering a draw changes every later ball.
            var ball = Solid($"Dropped {dropped}", PrimitiveShape.Sphere, new Vector3(Rng.Range(-3f, 3f), 4f, Rng.Range(-1f, 3f)),
                new Vector3(0.8f), Color.Lerp(new Color(1f, 0.4f, 0.3f), new Color(0.3f, 0.9f, 0.5f), Rng.Value));
            var col = ball.AddComponent<SphereCollider>();
            col.Radius = 0.4f;
            col.Bounciness = 0.5f;
            ball.AddComponent<Rigidbody>();
            Log.Line($"Demo: dropped ball {dropped} at {ball.Transform.Position}");
            Audio.Play(pop, 0.8f, Rng.Range(0.9f, 1.1f));
        }, color: new Color(0.15f, 0.55f, 0.95f)).Anchor(1f, 0f);
        return canvas;
    }

    private static GameObject Box(GameObject go, Vector3 size)
    {
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The size goes to the renderer and not to the transform, so a collider must be given its own.
    /// With a parent, position is relative to it; without one, it is the world position.
    /// </summary>
    public static GameObject Solid(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.size = size;
        mr.sharedMaterial = new Material(color) { name = name };
        return go;
    }

    /// <summary>A training dummy from capsules and a sphere, standing at <paramref name="feet"/>.</summary>
    public static GameObject Dummy(Vector3 feet)
    {
        // The parts are placed relative to the root at foot level, so moving the root moves the
        // whole figure. They carry no colliders.
        var root = new GameObject("Dummy");
        root.Transform.Position = feet;
        var cloth = new Color(0.93f, 0.78f, 0.55f);
        Solid("Head", PrimitiveShape.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.34f), cloth, root.Transform);
        Solid("Body", PrimitiveShape.Capsule, new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.8f, 0.46f), new Color(0.85f, 0.35f, 0.25f), root.Transform);
        var arm = new Vector3(0.16f, 0.68f, 0.16f);
        // The arms tilt by opposite angles, which mirrors them about the body.
        Solid("Arm L", PrimitiveShape.Capsule, new Vector3(-0.36f, 1.22f, 0), arm, cloth, root.Transform).Transform.LocalEulerAngles = new Vector3(0, 0, -20);
        Solid("Arm R", PrimitiveShape.Capsule, new Vector3(0.36f, 1.22f, 0), arm, cloth, root.Transform).Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        var leg = new Vector3(0.2f, 0.8f, 0.2f);
        Solid("Leg L", PrimitiveShape.Capsule, new Vector3(-0.13f, 0.42f, 0), leg, new Color(0.3f, 0.35f, 0.55f), root.Transform);
        Solid("Leg R", PrimitiveShape.Capsule, new Vector3(0.13f, 0.42f, 0), leg, new Color(0.3f, 0.35f, 0.55f), root.Transform);
        return root;
    }

    /// <summary>A flame rising from <paramref name="at"/>: additive particles that shrink and fade.</summary>
    public static ParticleSystem Fire(Vector3 at, float rate, int max)
    {
        var go = new GameObject("Fire");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.direction = Vector3.UnitY;
        ps.emissionRate = rate;
        // Live particles settle near rate times lifetime: 60 × 0.8 = 48 for the drum's fire, well
        // under its cap of 120. A max below that product would thin the flame.
        ps.maxParticles = max;
        ps.startLifetime = 0.8f;
        ps.startSpeed = 1.4f;
        ps.spreadAngle = 18f;
        // Negative, so gravity pushes the particles up instead of down.
        ps.gravityModifier = -0.15f;
        ps.startSize = 0.45f;
        ps.endSize = 0.1f;
        ps.startColor = new Color(1f, 0.42f, 0.08f, 0.6f);
        // Alpha ends at 0, so particles fade out rather than vanish abruptly.
        ps.endColor = new Color(0.9f, 0.15f, 0.05f, 0f);
        ps.additive = true;
        return ps;
    }

    private static void Beam()
    {
        var go = new GameObject("Beam");
        var line = go.AddComponent<LineRenderer>();
        // Both ends lie on the posts' centre lines (x = ±5.5, z = 1) and below their tops at y =
        // 2, so the posts hide them. Move the posts and these points must follow.
        line.SetPositions(new[] { new Vector3(-5.5f, 1.6f, 1), new Vector3(5.5f, 1.6f, 1) });
        line.startWidth = line.endWidth = 0.08f;
        var mat = new Material(new Color(1f, 0.12f, 0.08f, 0.85f), BlendMode.Transparent) { name = "beam", unlit = true };
        mat.SetTexture("_Noise", Texture2D.Generate(TexturePattern.Noise, 64, 8, Color.Black, Color.White, cells: 4, seed: 3));
        mat.SetTextureScale("_Noise", new Vector2(6, 1));
        // Needs the SetTexture call above: the lookup must find that slot, or this line throws.
        // The scroll runs along the same axis as the six repeats, so the noise travels along the
        // beam.
        mat.FindTexture("_Noise")!.scrollSpeed = new Vector2(-1.5f, 0);
        line.sharedMaterial = mat;
    }
}
