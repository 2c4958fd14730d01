/*
 * Throws a ragdoll at a wall in a headless simulation and returns its final pose as text whose
 * floats are exact, so two runs can be compared bit for bit. The host is created first, because
 * the boxes and the ragdoll are then built without being handed it.
 */
using System.Numerics;
using System.Text;
using TrapDummy.Engine;

// Usage: PhysicsProbe [steps]. Prints one line per ragdoll part: name and the raw bits of position and rotation.
int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 150;
Console.Write(FlingProbe.Run(steps));

public static class FlingProbe
{
    public static string Run(int steps)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // Equals the host's frame time, so each frame advances physics by one step; the default
        // 150 frames cover 3 s.
        host.Runtime.Time.FixedDeltaTime = 0.02f;
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), 0);
        Box("wall", new Vector3(3.1f, 4, 0), new Vector3(0.2f, 8, 8), 12);
        var ragdoll = RagdollBuilder.Build(new Vector3(-1, 0.3f, 0)).GetComponent<Ragdoll>()!;
        host.RunFrames(10);
        // Force acts over the step, about 60000 × 0.02 = 1200 along x, while the Impulse below
        // counts whole.
        ragdoll.MainBody!.AddForce(new Vector3(60000f, 30000f, 5000f), ForceMode.Force);
        ragdoll.parts[4]!.AddForce(new Vector3(0, 0, 200f), ForceMode.Impulse);
        host.RunFrames(steps);
        var sb = new StringBuilder();
        foreach (var p in ragdoll.parts)
        {
            var pos = p!.Transform.Position;
            var rot = p.Transform.Rotation;
            sb.Append(p.GameObject.Name);
            // Hex bits expose differences that decimal rounding could hide; 1.0 prints as
            // 3f800000.
            foreach (var f in new[] { pos.X, pos.Y, pos.Z, rot.X, rot.Y, rot.Z, rot.W })
                sb.Append(' ').Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
