/*
 * Checks buttons, trampolines, magnets and tappable obstacles, mostly against the single dummy of
 * a HazardStage whose gravity is off unless asked for. Contacts are usually handed straight to the
 * hazard's collision callback, so speed and timing at the touch are exact; a few tests let the
 * simulation or the pointer produce them. The tests that need real templates or a real level run
 * on a HeadlessHost with content loaded. Grabbing, letting go and button presses go over the
 * static GlobalEventManager.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>
/// A press reaches listeners over GlobalEventManager.ButtonPressed and is matched by colour. None
/// means no colour: a None button fires no listener, not even a None one, and a None listener does
/// not join the bus.
/// </summary>
public sealed class PressButtonTests
{
    /// <summary>A button of one colour and listeners of the given colours; the counts each listener fired and afterPress fired.</summary>
    [Theory]
    [InlineData(PressButtonColor.Red, new[] { PressButtonColor.Red, PressButtonColor.Red, PressButtonColor.Blue }, new[] { 1, 1, 0 })]
    [InlineData(PressButtonColor.Blue, new[] { PressButtonColor.Red, PressButtonColor.Blue }, new[] { 0, 1 })]
    [InlineData(PressButtonColor.None, new[] { PressButtonColor.None, PressButtonColor.Red }, new[] { 0, 0 })]
    public void ADummyPartLandingOnAButton_FiresEachListenerOfItsColourOnce_AndAfterPressOnce_EvenWhenItLandsAgain(
        PressButtonColor color, PressButtonColor[] listeners, int[] fired)
    {
        var counts = new int[listeners.Length];
        int after = 0;
        PressButton button = null!;
        using var s = new HazardStage(new Vector3(0, 1.2f, 0), st =>
        {
            var b = HazardStage.Solid("Button", Vector3.Zero, new Vector3(2, 0.4f, 2));
            button = b.AddComponent<PressButton>();
            button.color = color;
            button.afterPress.AddListener(() => after++);
            for (int i = 0; i < listeners.Length; i++)
            {
                var l = new GameObject("Listener" + i).AddComponent<ButtonEventListener>();
                l.buttonColorToListenTo = listeners[i];
                // Each lambda needs its own copy; the shared loop variable would equal
                // listeners.Length by the time a listener fires.
                int k = i;
                l.eventsToInvoke.AddListener(() => counts[k]++);
            }
        }, gravity: true);
        Assert.True(s.Host.RunUntil(() => button.IsPressed, 120), "the falling dummy lands on the button");
        // At normal gravity 6 m/s upwards comes back down in about 1.2 s, so the 2 s run covers a
        // second landing. The contact by hand after it repeats the touch whatever the simulation
        // did.
        s.Body.Velocity = new Vector3(0, 6, 0);          // bounced off and landing a second time
        s.Host.RunSeconds(2f);
        ((ICollisionListener)button).OnCollisionEnter(HazardStage.Contact(s.BodyCollider));
        Assert.Equal(fired, counts);
        // Holds for the None row too: afterPress does not depend on the colour.
        Assert.Equal(1, after);
    }

    [Fact]
    public void AnythingButTheDummy_DoesNotPressIt()
    {
        int after = 0;
        PressButton button = null!;
        // The dummy waits 9 m to the side, so the crate's contact is the only one the button gets.
        using var s = new HazardStage(new Vector3(9, 0, 0), st =>
        {
            button = HazardStage.Solid("Button", Vector3.Zero, Vector3.One).AddComponent<PressButton>();
            button.afterPress.AddListener(() => after++);
        });
        var crate = HazardStage.Solid("Crate", new Vector3(0, 3, 0), Vector3.One);
        ((ICollisionListener)button).OnCollisionEnter(HazardStage.Contact(crate.GetComponent<BoxCollider>()!));
        Assert.Equal((false, 0), (button.IsPressed, after));
    }

    [Theory]
    [InlineData(PressButtonColor.Red, PressButtonColor.None)]
    [InlineData(PressButtonColor.Red, PressButtonColor.Blue)]
    [InlineData(PressButtonColor.None, PressButtonColor.Green)]
    public void AListenerLeavesTheBus_WhenDestroyed_WhateverItsColourBecame(PressButtonColor first, PressButtonColor later)
    {
        using var host = new HeadlessHost();
        int before = GlobalEventManager.ButtonPressed.ListenerCount;
        // The count expected below has room for the scene's listener only, so this one, made
        // before the load, must not be on the bus by then.
        var l = new GameObject("Listener").AddComponent<ButtonEventListener>();
        l.buttonColorToListenTo = first;
        SceneManager.Register("L", _ =>
        {
            var x = new GameObject("Listener").AddComponent<ButtonEventListener>();
            x.buttonColorToListenTo = first;
        });
        host.LoadScene("L");
        host.RunFrame();
        var listener = SceneManager.FindObjectOfType<ButtonEventListener>()!;
        Assert.Equal(before + (first == PressButtonColor.None ? 0 : 1), GlobalEventManager.ButtonPressed.ListenerCount);
        // Leaving must not depend on the present colour. A listener that joined as Red and skipped
        // leaving because it is now None would keep the count at before + 1; one that never joined
        // as None must not lower the count after turning Green.
        listener.buttonColorToListenTo = later;
        EngineObject.Destroy(listener.GameObject);
        host.RunFrame();
        Assert.Equal(before, GlobalEventManager.ButtonPressed.ListenerCount);
        Assert.Empty(BusInventory.ListenersOfDestroyed());
    }
}

public sealed class TrampolineTests
{
    /// <summary>
    /// The caller owns the returned stage and must dispose it. The dummy floats 5 m above the bed
    /// without gravity, so the bed is touched only when a test calls Touch. The tilt turns the bed
    /// about Z.
    /// </summary>
    private static (HazardStage stage, Trampoline bed) Bed(float tiltDegrees = 0f)
    {
        Trampoline bed = null!;
        var s = new HazardStage(new Vector3(0, 5, 0), st =>
        {
            var go = HazardStage.Solid("Trampoline", Vector3.Zero, new Vector3(3, 0.3f, 2));
            go.Transform.EulerAngles = new Vector3(0, 0, tiltDegrees);
            bed = go.AddComponent<Trampoline>();
        });
        return (s, bed);
    }

    private static void Touch(HazardStage s, Trampoline bed) => ((ICollisionListener)bed).OnCollisionEnter(HazardStage.Contact(s.BodyCollider));

    /// <summary>Let go at rest on the bed or landing on it: either way it leaves along the bed's up at 300 / its mass.</summary>
    [Theory]
    [InlineData(0f, 0f, 300f)]
    [InlineData(30f, 0f, 300f)]
    [InlineData(0f, 5f, 350f)]    // its fall is stopped as well, so a drop from high bounces like a short one
    [InlineData(30f, 5f, 350f)]
    public void ALetGoDummy_IsThrownAlongTheTrampolinesUp_With300(float tilt, float falling, float impulse)
    {
        var (s, bed) = Bed(tilt);
        using var _ = s;
        GlobalEventManager.SendDummyInputStarted();
        GlobalEventManager.SendDummyInputEnded();
        // World up turned by the tilt about Z: 30 degrees gives (-0.5, 0.87, 0).
        var up = new Vector3(-MathF.Sin(tilt * MathF.PI / 180), MathF.Cos(tilt * MathF.PI / 180), 0);
        s.Body.Velocity = -up * falling;
        Touch(s, bed);
        // The impulse is 300 plus what stops the fall: 350 at 5 m/s means 50 for stopping, so a
        // body of mass 10. Either way it leaves at 300 / 10 = 30 m/s, which the next check
        // confirms.
        Assert.Equal(impulse, bed.LastImpulse, 2);
        Assert.True(Vector3.Distance(up * 300f / s.Body.Mass, s.Body.Velocity) < 1e-3f, $"velocity {s.Body.Velocity}");
    }

    /// <summary>Held or free, and how long after a first bounce the second contact comes: does it bounce again?</summary>
    [Theory]
    [InlineData(false, 0.05f, true)]   // free: every contact, even inside the cooldown
    [InlineData(false, 1f, true)]
    [InlineData(true, 0.05f, true)]    // grabbed 0.05 s after a bounce while touching: bounces again
    [InlineData(true, 0.3f, false)]    // held, cooldown over: no bounce
    public void HeldDummiesDoNotBounce_UnlessTheLastBounceWasWithinTheCooldown(bool held, float after, bool bouncesAgain)
    {
        var (s, bed) = Bed();
        using var _ = s;
        Touch(s, bed);
        s.Host.RunSeconds(after);
        // The grab comes after the wait, so the first bounce is made by a free dummy in every row.
        // The held rows put the end of the cooldown between 0.05 and 0.3 s.
        if (held) GlobalEventManager.SendDummyInputStarted();
        int before = bed.Bounces;
        Touch(s, bed);
        Assert.Equal(bouncesAgain, bed.Bounces > before);
        // A repeated bounce starts the cooldown afresh; no frame runs after the touch, so the full
        // value is still there.
        if (bouncesAgain) Assert.Equal(Trampoline._cooldown, bed.CooldownLeft);
    }

    [Fact]
    public void WithNoDummyAnnounced_AContactDoesNothing()
    {
        var (s, bed) = Bed();
        using var _ = s;
        // Takes away the dummy the bed knows of. The contact still comes from the stage's real
        // dummy, so only the missing reference can stop the bounce.
        bed.AddDummy(null!);
        Touch(s, bed);
        Assert.Equal((0, Vector3.Zero), (bed.Bounces, s.Body.Velocity));
    }

    [Fact]
    public void TheRealDummyLandingFlatOnIt_IsOneBounce_NotALaunch()
    {
        using var host = new HeadlessHost().UseContent();
        Trampoline bed = null!;
        SceneManager.Register("Flat", _ =>
        {
            bed = Templates.Instantiate(TrapDummy.Engine.Data.Content.Template("templates/hazards/trampoline.template.yml"), Vector3.Zero, Quaternion.Identity, null).GetComponent<Trampoline>()!;
            // lying on its back, face up, 0.5 m above the bed: all its parts meet the bed within a step or two
            Templates.Instantiate(TrapDummy.Engine.Data.Content.Template("templates/dummy.template.yml"), new Vector3(-0.9f, 1.35f, 0.1f),
                EulerMath.FromEuler(new Vector3(-90, 0, -90)), null);
        });
        host.LoadScene("Flat");
        host.RunFrame();
        var dummy = SceneManager.FindObjectOfType<TrapDummy.Game.DummyControl.Dummy>()!;
        var bodies = dummy.GetComponentsInChildren<Rigidbody>();
        float top = 0f, fastest = 0f;
        // Stops at the first frame with a bounce, or after 90 without one. Several parts can land
        // within that frame, so the check for exactly 1 fails if each part counts as a bounce.
        for (int i = 0; i < 90 && bed.Bounces == 0; i++) host.RunFrame();
        Assert.Equal(1, bed.Bounces);
        float mass = bodies.Sum(b => b.Mass);
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame();
            fastest = MathF.Max(fastest, bodies.Max(b => b.Velocity.Length()));
            // Total momentum over total mass is the velocity of the centre of mass, so limbs
            // swinging against each other cancel out. The 20 frames give the remaining parts time
            // to land and would show any stacked pushes.
            top = MathF.Max(top, bodies.Aggregate(Vector3.Zero, (v, b) => v + b.Velocity * b.Mass).Y / mass);
        }
        // a bounce from rest gives the whole dummy 300 / its mass upwards; every part that lands after the first
        // only tops that up, so the flat landing rises like any other instead of stacking a push per part
        Assert.InRange(top, 0.8f * 300f / mass, 1.2f * 300f / mass);
        // The average can hide a single light part being flung off, so the fastest part has its
        // own limit.
        Assert.True(fastest < 20f, $"fastest part {fastest} m/s");
    }
}

/// <summary>
/// Both kinds add a constant acceleration between pullCharacter and releaseCharacter, and
/// bodyObject must be set before the pull. One acts along the line to the magnet, the other along
/// its attractor's axis.
/// </summary>
public sealed class MagnetTests
{
    /// <summary>Where the body is relative to the magnet, and the velocity it gains in 10 steps of 0.02 s.</summary>
    [Theory]
    [InlineData(true, 5f, 0f, -1f, 0f)]     // pulled towards it at 100 m/s² whatever the distance
    [InlineData(true, 0f, -50f, 0f, 1f)]
    [InlineData(false, 5f, 0f, 1f, 0f)]     // a negative magnet drives it away
    [InlineData(true, 0f, 0f, 0f, 0f)]      // sitting on the magnet: no direction, no pull, no NaN
    public void AMagnetPullsAtAConstantAcceleration_OrNotAtAllFromItsOwnCentre(bool positive, float x, float y, float vx, float vy)
    {
        Magnet magnet = null!;
        using var s = new HazardStage(new Vector3(x, y, 0), st =>
        {
            magnet = new GameObject("Magnet").AddComponent<Magnet>();
            magnet.bodyObject = st.Body;
            magnet.isPositive = positive;
        });
        magnet.pullCharacter();
        // 0.2 s of frames need not hold exactly 10 physics steps, so the expected speed is scaled
        // by the steps really taken.
        int steps = s.Steps;
        s.Host.RunSeconds(0.2f);
        // Ten steps give 100 * 0.02 * 10 = 20 m/s. The body covers about 2.2 m meanwhile, so from
        // 5 m away it does not reach the magnet and the direction of the pull stays the same.
        var expected = new Vector3(vx, vy, 0) * Magnet.PullSpeed * 0.02f * (s.Steps - steps);
        Assert.True(Vector3.Distance(expected, s.Body.Velocity) < 1e-3f, $"velocity {s.Body.Velocity}, expected {expected}");
        Assert.True(float.IsFinite(s.Body.Position.X) && float.IsFinite(s.Body.Position.Y));
        magnet.releaseCharacter();
        // Read after the release, so this shows that the pull has ended, not that releasing keeps
        // the speed.
        var v = s.Body.Velocity;
        s.Host.RunSeconds(0.2f);
        Assert.Equal(v, s.Body.Velocity);
    }

    /// <summary>The body's angle off the directional magnet's up axis through the attractor, and whether it is pulled.</summary>
    [Theory]
    [InlineData(0f, true, -1f)]
    [InlineData(15f, true, -1f)]
    [InlineData(30f, true, 0f)]
    [InlineData(180f, true, 0f)]
    [InlineData(0f, false, 1f)]     // negative: pushed up the axis
    public void ADirectionalMagnet_PullsOnlyInsideItsCone_DownItsAxis(float degreesOff, bool positive, float vy)
    {
        DirectionalMagnet magnet = null!;
        float a = degreesOff * MathF.PI / 180f;
        // Places the body 30 m from the attractor, turned off its up axis: 15 degrees gives about
        // (7.8, 29, 0). Being pulled down the axis widens that angle, so the body starts far out
        // to stay inside the cone.
        using var s = new HazardStage(new Vector3(30 * MathF.Sin(a), 30 * MathF.Cos(a), 0), st =>
        {
            magnet = new GameObject("Magnet").AddComponent<DirectionalMagnet>();
            magnet.bodyObject = st.Body;
            magnet.attractorTransform = new GameObject("Attractor").Transform;
            magnet.isPositive = positive;
        });
        magnet.pullCharacter();
        int steps = s.Steps;
        s.Host.RunSeconds(0.2f);
        // No X even at 15 degrees, where the body is well to the side: the pull follows the axis,
        // not the line to the magnet.
        var expected = new Vector3(0, vy * DirectionalMagnet.PullSpeed * 0.02f * (s.Steps - steps), 0);
        Assert.True(Vector3.Distance(expected, s.Body.Velocity) < 1e-3f, $"velocity {s.Body.Velocity}, expected {expected}");
    }
}

public sealed class InteractibleObstacleTests
{
    [Theory]
    [InlineData(4.9f, true, 100f)]
    [InlineData(5.1f, true, 99f)]
    [InlineData(5.1f, false, 100f)]
    public void APartLeavingFasterThan5_IsHurt_WhenTheObstacleMayDestroy(float speed, bool canDestroy, float health)
    {
        InteractibleObstacle obstacle = null!;
        using var s = new HazardStage(new Vector3(0, 3, 0), st =>
        {
            obstacle = HazardStage.Solid("Obstacle", Vector3.Zero, Vector3.One).AddComponent<InteractibleObstacle>();
            obstacle.canDestroy = canDestroy;
        });
        // Set right before the contact ends, with no frame between, so the two speeds fall just
        // either side of the limit.
        s.Body.Velocity = new Vector3(0, speed, 0);
        ((ICollisionListener)obstacle).OnCollisionExit(HazardStage.Contact(s.BodyCollider));
        Assert.Equal(health, s.Dummy.health);
    }

    [Fact]
    public void AContactEndingWithABodilessCollider_DoesNothing()
    {
        InteractibleObstacle obstacle = null!;
        using var s = new HazardStage(new Vector3(0, 3, 0), st => obstacle = HazardStage.Solid("Obstacle", Vector3.Zero, Vector3.One).AddComponent<InteractibleObstacle>());
        obstacle.canDestroy = true;
        var loose = HazardStage.Solid("Loose", new Vector3(4, 0, 0), Vector3.One, layer: GameLayers.Ragdoll);
        // Layer and component make it look like a dummy part, but nothing assigns its mainBody.
        // The callback must get through that without throwing.
        loose.AddComponent<TrapDummy.Game.DummyControl.ConnectionToBodyPart>();
        ((ICollisionListener)obstacle).OnCollisionExit(HazardStage.Contact(loose.GetComponent<BoxCollider>()!));
        Assert.Equal(100f, s.Dummy.health);
    }

    [Fact]
    public void TappingTheKnobInARealLevel_ThroughThePointer_SwingsItsBlade_AndGrabsNothing()
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene("Loop5"));
        host.RunFrames(2);
        TrapDummy.Game.Tests.Support.UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        var knob = GameObject.Find("Hazards/Knob")!.GetComponent<InteractibleObstacle>()!;
        var blade = GameObject.Find("Hazards/Blade")!.GetComponent<BladeRotator>()!;
        int grabs = 0;
        GlobalEventManager.DummyInputStarted.AddListener(() => grabs++);
        // The pointer works in screen coordinates, so a point 1.3 above the knob's origin is
        // projected through the main camera.
        var at = Camera.Main!.WorldToScreenPoint(knob.Transform.Position + new Vector3(0, 1.3f, 0));
        host.Pointer.Press(at.X, at.Y);
        // The press needs a frame of its own before the release, or the two would fall together.
        host.RunFrame();
        host.Pointer.Release();
        // Gives the blade time to finish its swing, as the last check wants it at its end angle.
        host.RunSeconds(1f);
        Assert.Equal((1, 0, 1), (knob.Taps, grabs, blade.Swings));
        Assert.Equal(blade.finishRotation, blade.Transform.EulerAngles.Z, 1);
    }
}
