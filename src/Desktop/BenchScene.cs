using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Desktop;

/// <summary>The demonstration scene loaded up for measuring: 100 more lit meshes, effects and a full UI canvas.</summary>
public static class BenchScene
{
    public const string Name = "Bench";
    public const int Meshes = 100;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        DemoScene.Build(scene, withMonitor: false);
        var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        for (int i = 0; i < Meshes; i++)
        {
            int col = i % 20, row = i / 20;
            var go = DemoScene.Solid($"Bench {i}", shapes[i % shapes.Length], new Vector3(-7.6f + col * 0.8f, 0.3f, 3.5f + row * 0.9f),
                new Vector3(0.45f, 0.6f, 0.45f), Color.Lerp(new Color(0.9f, 0.4f, 0.3f), new Color(0.3f, 0.6f, 0.9f), i / (float)Meshes));
            go.AddComponent<Spin>().speed = 30 + i % 7 * 10;
        }
        // about 200 live particles: 250 a second living 0.8 s, capped at 200
        DemoScene.Fire(new Vector3(1.5f, 0.1f, -0.8f), 250f, Particles);
        BenchExtras.Add(scene);
    }

    public const int Particles = 200;

    /// <summary>Keeps the transforms changing, as a running level does.</summary>
    private sealed class Spin : Component, IUpdatable
    {
        public float speed = 45f;

        public void Update() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * EulerMath.Deg2Rad * Time.DeltaTime) * Transform.Rotation;
    }
}
