/*
 * Tests the physics queries and the layer table they depend on. Most query tests place walls at
 * round coordinates, so that expected distances follow from centre and half size, and then call
 * the static Physics methods directly without running a frame. The layer tests compare the loaded
 * settings with the built-in table and check the messages for malformed text. RegionRaycastTests
 * plays a moving scene and compares rays cast within a prepared region with plain ray casts.
 */
using System.Numerics;
using TrapDummy.Engine;
using Q = TrapDummy.Engine.Physics;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Theory]
    [InlineData(12, 4096, true)]    // a wall on layer 12 blocks a ray with the layer-12 mask
    [InlineData(0, 4096, false)]    // a blocker on another layer does not
    [InlineData(9, 4096, false)]
    [InlineData(9, 512, true)]
    public void Raycast_RespectsTheLayerMask(int blockerLayer, int mask, bool expectHit)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Wall("blocker", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f), layer: blockerLayer);
        // A mask has one bit per layer: 4096 is 1 << 12 and 512 is 1 << 9. The case (9, 4096)
        // therefore misses although the wall stands in the way.
        bool hit = Q.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, mask);
        Assert.Equal(expectHit, hit);
        if (hit)
        {
            // The wall is centred at z = 5 and 0.2 thick, so its near face is at 4.9.
            Assert.Equal(4.9f, h.Distance, 3);
            Assert.Equal(new Vector3(0, 0, 4.9f), h.Point);
            Assert.Equal(-Vector3.UnitZ, h.Normal);
            Assert.Equal("blocker", h.GameObject.Name);
        }
        Assert.Equal(expectHit, Q.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var sh, 100, mask));
        // The distance is how far the sphere's centre travels: 4.9 - 0.3 = 4.6.
        if (expectHit) Assert.Equal(4.6f, sh.Distance, 2);
        Assert.Equal(expectHit, Q.Linecast(Vector3.Zero, new Vector3(0, 0, 10), mask));
        // The sphere spans z from 4.5 to 6.5 and so covers the wall at 4.9 to 5.1.
        Assert.Equal(expectHit ? 1 : 0, Q.OverlapSphere(new Vector3(0, 0, 5.5f), 1f, mask).Length);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHit_NearestFirst_AndSkipsTheColliderItStartsIn()
    {
        using var host = PhysicsScene.Host();
        // Created out of distance order, so a result in creation order would fail.
        PhysicsScene.Wall("far", new Vector3(0, 0, 9), Vector3.One);
        PhysicsScene.Wall("near", new Vector3(0, 0, 3), Vector3.One);
        PhysicsScene.Wall("mid", new Vector3(0, 0, 6), Vector3.One);
        PhysicsScene.Wall("start", Vector3.Zero, Vector3.One);
        var hits = Q.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100);
        Assert.Equal(new[] { "near", "mid", "far" }, hits.Select(h => h.GameObject.Name));
        // Unit cubes begin 0.5 before their centres: 3, 6 and 9 become 2.5, 5.5 and 8.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 100));
        Assert.Equal("near", first.GameObject.Name);
        // A range of 6 reaches the face of mid at 5.5 but not that of far at 8.5.
        Assert.Equal(new[] { "near", "mid" }, Q.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f, Q.AllLayers).Select(h => h.GameObject.Name));
        // This cast begins behind the start box at z = -3, outside it, so that box may be reported
        // too and is filtered out before comparing.
        Assert.Equal(new[] { "near", "mid", "far" }, Q.SphereCastAll(new Vector3(0, 0, -3), 0.2f, Vector3.UnitZ, 100, Q.AllLayers).Select(h => h.GameObject.Name).Where(n => n != "start").ToArray());
    }

    [Fact]
    public void OverlapSphere_FindsTouchingColliders_InCreationOrder_AndHonoursTheMask()
    {
        using var host = PhysicsScene.Host();
        var names = new[] { "c", "a", "d", "b" };
        // The boxes sit at x = -0.75, -0.25, 0.25 and 0.75, all within the radius of 1.2. Layers
        // alternate, so c and d are on 9 and a and b on 12. The names are neither alphabetical nor
        // sorted by distance from the centre, which leaves creation order as the thing tested.
        for (int i = 0; i < names.Length; i++)
            PhysicsScene.Wall(names[i], new Vector3(i * 0.5f - 0.75f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), layer: i % 2 == 0 ? 9 : 12);
        PhysicsScene.Wall("outside", new Vector3(5, 0, 0), Vector3.One, layer: 9);
        Assert.Equal(names, Q.OverlapSphere(Vector3.Zero, 1.2f).Select(c => c.GameObject.Name));
        Assert.Equal(new[] { "c", "d" }, Q.OverlapSphere(Vector3.Zero, 1.2f, 512).Select(c => c.GameObject.Name));
        var buffer = new Collider[8];
        // The return value is the number of entries filled; the buffer is larger, so only that
        // many may be read.
        Assert.Equal(2, Q.OverlapSphereNonAlloc(Vector3.Zero, 1.2f, buffer, 4096));
        Assert.Equal(new[] { "a", "b" }, buffer.Take(2).Select(c => c.GameObject.Name));
        Assert.Empty(Q.OverlapSphere(new Vector3(0, 3, 0), 1f));
    }

    [Fact]
    public void DefaultRaycastLayers_SkipIgnoreRaycast_AndTriggersCanBeLeftOut()
    {
        using var host = PhysicsScene.Host();
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        // Bit 2 stands for layer 2, so ~4 is every layer except that one.
        Assert.Equal(~4, Q.DefaultRaycastLayers);
        PhysicsScene.Wall("ignored", new Vector3(0, 0, 2), Vector3.One, layer: 2);
        PhysicsScene.Wall("coin", new Vector3(0, 0, 4), Vector3.One, trigger: true);
        PhysicsScene.Wall("wall", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The ignored box is nearest but masked out; the coin is a trigger and still counts as a
        // hit by default.
        Assert.Equal("coin", hit.GameObject.Name);
        // The switch is read when a query runs: the same ray now passes the coin and stops at the
        // wall behind it.
        Q.QueriesHitTriggers = false;
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.GameObject.Name);
    }

    [Theory]
    [InlineData(5f, 1f, 0f, 2.5f, 1f, 0f)]     // outside: the nearest surface point
    [InlineData(5f, 4f, 0f, 2.5f, 1.5f, 0f)]   // towards an edge
    [InlineData(2.1f, 1.2f, 0f, 2.1f, 1.2f, 0f)] // inside: the point itself
    public void ClosestPoint_OfABox_AwayFromTheOrigin(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var host = PhysicsScene.Host();
        // The box spans x from 1.5 to 2.5 and y from 0.5 to 1.5. The closest point is the input
        // clamped to those ranges: (5, 4, 0) gives (2.5, 1.5, 0), while (2.1, 1.2, 0) is inside
        // and stays as it is.
        var box = PhysicsScene.Wall("box", new Vector3(2, 1, 0), Vector3.One);
        var p = box.ClosestPoint(new Vector3(px, py, pz));
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
        Assert.Equal(ez, p.Z, 2);
        Assert.Equal(p, TrapDummy.Engine.Physics.ClosestPoint(new Vector3(px, py, pz), box));
    }

    [Fact]
    public void LayerTable_HasTheNamesTheGameRelies_AndMatchesTheContentFile()
    {
        using var host = PhysicsScene.Host();
        Assert.Equal("ragdoll", LayerMask.LayerToName(9));
        Assert.Equal(512, LayerMask.GetMask("ragdoll"));
        Assert.Equal(4096, 1 << LayerMask.NameToLayer("Walls"));
        Assert.Equal(15, LayerMask.NameToLayer("BotRagdoll"));
        // Two layers combine by OR: (1 << 9) + (1 << 15) = 512 + 32768 = 33280.
        Assert.Equal(33280, LayerMask.GetMask("ragdoll", "BotRagdoll"));
        foreach (var name in new[] { "wall", "Slot", "DragSurface", "AbortWalls" }) Assert.True(LayerMask.NameToLayer(name) >= 0, name);
        Assert.Equal(11, LayerMask.NameToLayer("DragSurface"));
        Assert.Equal(13, LayerMask.NameToLayer("AbortWalls"));
        var settings = PhysicsSettings.Current;
        Assert.True(settings.HasTag("Wall"));
        Assert.EndsWith("physics_layers.asset.yml", settings.Source);
        Assert.True(TrapDummy.Engine.Data.LayerNames.TryGet("ragdoll", out int named) && named == 9, "scene files can write the layer by name");
        // The built-in table and the content file must agree in names, contacts and tags, so a
        // change to one needs the same change in the other. All 32 by 32 pairs are compared.
        var builtIn = PhysicsSettings.Parse(PhysicsSettings.BuiltIn, "(built in)");
        for (int i = 0; i < 32; i++)
        {
            Assert.Equal(builtIn.LayerName(i), settings.LayerName(i));
            for (int j = 0; j < 32; j++) Assert.Equal(builtIn.LayersTouch(i, j), settings.LayersTouch(i, j));
        }
        Assert.Equal(builtIn.Tags, settings.Tags);
    }

    [Fact]
    public void LayerTable_WithMistakes_IsRefused_WithEveryLineAndColumn()
    {
        const string text = "layers:\n  0: Default\n  40: Far\n  9: ragdoll\n  10: ragdoll\nnoContacts: [Nowhere]\ngravity: [0, x, 0]\nsubsteps: 0\nflavour: sweet\n";
        var e = Assert.Throws<DataException>(() => PhysicsSettings.Parse(text, "physics_layers.yml"));
        var lines = e.Issues.Select(i => i.ToString()).ToList();
        Assert.Contains("physics_layers.yml(3,3): error: expected a layer number 0-31", lines);
        Assert.Contains(lines, l => l.StartsWith("physics_layers.yml(5,7)") && l.Contains("used by two layers"));
        Assert.Contains(lines, l => l.StartsWith("physics_layers.yml(6,14)") && l.Contains("unknown layer 'Nowhere'"));
        Assert.Contains(lines, l => l.StartsWith("physics_layers.yml(7,10)") && l.Contains("gravity"));
        Assert.Contains(lines, l => l.StartsWith("physics_layers.yml(8,11)") && l.Contains("from 1 to 16"));
        Assert.Contains(lines, l => l.StartsWith("physics_layers.yml(9,1)") && l.Contains("unknown key 'flavour'"));
        // Exactly six: the parser collects all mistakes instead of stopping at the first, and one
        // mistake does not cause a second message.
        Assert.Equal(6, lines.Count);
    }

    [Fact]
    public void LayerTable_WithAnUnclosedList_IsRefusedWithItsPlace()
    {
        var e = Assert.Throws<DataException>(() => PhysicsSettings.Parse("layers: [1, 2\nnoContacts: 3\n", "physics_layers.yml"));
        Assert.StartsWith("physics_layers.yml(1,", Assert.Single(e.Issues).ToString());
    }
}

/// <summary>
/// Many short rays cast within one region (a particle effect's step) must get exactly the answers of the plain
/// ray cast: the same collider, distance, point and normal, or the same miss.
/// </summary>
public sealed class RegionRaycastTests
{
    [Fact]
    public void RaysInARegion_GetThePlainRaycastsAnswers_AmongMovingCapsulesBoxesSpheresTriggersAndTouchingFaces()
    {
        using var host = PhysicsScene.Host();
        // A fixed seed gives the same scene and rays on each run, so a failing ray number can be
        // found again.
        var rnd = new Random(7);
        // tumbling capsules and balls (their tree boxes grow ahead of them), turned boxes, a trigger, a floor made of
        // two boxes that overlap with their tops flush (equal distances: the tree's order of visit decides)
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("capsule " + i) { Layer = i % 2 == 0 ? 9 : 0 };
            go.Transform.Position = new Vector3(rnd.NextSingle() * 4 - 2, 1 + rnd.NextSingle() * 2, rnd.NextSingle() * 4 - 2);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rnd.NextSingle() * 3, rnd.NextSingle() * 3, rnd.NextSingle() * 3);
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 0.1f + rnd.NextSingle() * 0.2f;
            c.Height = 0.6f + rnd.NextSingle();
            // Cycles through the three capsule axes, while the layer alternates between 9 and 0 so
            // that the masks below split the capsules.
            c.Direction = (CapsuleDirection)(i % 3);
            go.AddComponent<Rigidbody>().Mass = 1;
        }
        for (int i = 0; i < 4; i++)
            PhysicsScene.Ball("ball " + i, new Vector3(i - 1.5f, 2.5f, 0.5f), 0.15f + 0.05f * i).AddForce(new Vector3(3, 0, -2), ForceMode.VelocityChange);
        for (int i = 0; i < 4; i++)
            PhysicsScene.Wall("turned " + i, new Vector3(i * 1.2f - 1.8f, 0.4f, -1.5f), new Vector3(0.5f, 0.8f, 0.3f), layer: 12)
                .Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, i)), 0.7f * i);
        PhysicsScene.Wall("pickup", new Vector3(0, 1, 1.5f), new Vector3(1, 1, 1), trigger: true);
        PhysicsScene.Wall("floor a", new Vector3(-1.5f, -0.5f, 0), new Vector3(4, 1, 6));
        PhysicsScene.Wall("floor b", new Vector3(1.5f, -0.5f, 0), new Vector3(4, 1, 6));
        // The bodies have to move before the rays are cast, or the grown tree boxes would not be
        // tested.
        PhysicsScene.Steps(host, 12);

        var q = PhysicsWorld.ForCurrent().Queries;
        int hits = 0;
        foreach (int mask in new[] { Q.AllLayers, 1 << 9, (1 << 0) | (1 << 12) })
        {
            foreach (bool triggers in new[] { false, true })
            {
                var min = new Vector3(-2.5f, -0.2f, -2.5f);
                var max = new Vector3(2.5f, 3f, 2.5f);
                // Mask and trigger choice are fixed here for the whole region; RaycastInRegion
                // takes neither, so this call must come before the rays of each combination.
                q.BeginRegion(min, max, mask, triggers);
                for (int i = 0; i < 3000; i++)
                {
                    var from = min + (max - min) * new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle());
                    // short steps like a particle's, a few straight down onto the seam of the two floor boxes
                    var to = i % 10 == 0 ? new Vector3(0, -0.1f, from.Z) : from + (new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) - new Vector3(0.5f)) * 0.8f;
                    // The seam ray runs from y = 0.3 to -0.1 at x = 0. One floor box covers x from
                    // -3.5 to 0.5 and the other -0.5 to 3.5, so it meets both tops at y = 0 at the
                    // same distance.
                    if (i % 10 == 0) from = new Vector3(0, 0.3f, from.Z);
                    // Start points are drawn inside the region, but the offset of up to 0.4 per
                    // axis can leave it; clamping keeps the whole ray inside.
                    to = Vector3.Clamp(to, min, max);
                    var d = to - from;
                    float len = d.Length();
                    // A ray of almost no length has no usable direction, and the division by len
                    // below would fail on zero.
                    if (len < 1e-6f) continue;
                    bool plain = q.Raycast(from, d / len, len, mask, triggers, out var a);
                    bool region = q.RaycastInRegion(from, d / len, len, out var b);
                    Assert.True(plain == region, $"ray {i} from {from} to {to}: plain {plain}, in the region {region}");
                    if (!plain) continue;
                    hits++;
                    Assert.Same(a.Collider, b.Collider);
                    // Compared without tolerance: the region is a shortcut and must not change
                    // even the last bit.
                    Assert.Equal((a.Distance, a.Point, a.Normal), (b.Distance, b.Point, b.Normal));
                }
            }
        }
        // Guards against an empty success, where both casts agree only because nearly all of the
        // 18000 rays miss.
        Assert.True(hits > 1000, $"only {hits} rays hit anything: the scene does not test much");
    }
}
