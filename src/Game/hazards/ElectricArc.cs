using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// The look of a live wire: the line renderer on this object zigzags between two points and jumps to a new
/// zigzag <see cref="jumpsPerSecond"/> times a second of scaled time (a frozen level shows a still arc). It
/// draws its own random numbers, so the game's random sequence, which replays rely on, is left alone.
/// </summary>
public sealed class ElectricArc : Component, IUpdatable
{
    public Transform? from;
    public Transform? to;
    /// <summary>Points along the arc, the two ends included.</summary>
    public int points = 12;
    /// <summary>Largest sideways swing of a point, metres.</summary>
    public float amplitude = 0.18f;
    public float jumpsPerSecond = 20f;

    [NonSerialized] private LineRenderer? line;
    [NonSerialized] private float sinceJump = float.PositiveInfinity;
    [NonSerialized] private uint random = 0x2545F491;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line) line.useWorldSpace = true;
        // each arc its own zigzag, the same one every run
        foreach (char c in GameObject.Path) random = (random ^ c) * 16777619u;
        if (random == 0) random = 1;
    }

    public void Update()
    {
        if (!line || !from || !to) return;
        sinceJump += Time.DeltaTime;
        bool jump = sinceJump >= 1f / MathF.Max(0.1f, jumpsPerSecond);
        if (jump) sinceJump = 0f;
        int n = Math.Max(2, points);
        if (line.PositionCount != n)
        {
            line.PositionCount = n;
            jump = true;
        }
        if (!jump) return;
        Vector3 a = from.Position, b = to.Position;
        var along = b - a;
        var side = Vector3.Cross(along, Vector3.UnitZ);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            // the ends stay on the posts; the swing is widest in the middle
            float swing = (i == 0 || i == n - 1) ? 0f : amplitude * MathF.Sin(t * MathF.PI) * (Next01() * 2f - 1f);
            float depth = (i == 0 || i == n - 1) ? 0f : amplitude * 0.5f * (Next01() * 2f - 1f);
            line.SetPosition(i, a + along * t + side * swing + Vector3.UnitZ * depth);
        }
    }

    private float Next01()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }
}
