using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Skins;

/// <summary>
/// Paints one section of an outfit as a flat front view: every mesh of the section's pieces, placed on the
/// mannequin's bones (arms lowered, so a body icon is not all sleeves), is projected along the view axis, its
/// outline taken as the convex hull of points on the primitive, and filled in its material's colour with a
/// darker rim, farthest first. No window or graphics device is needed, so the game and the tests get the same
/// picture.
/// </summary>
public static class OutfitIconPainter
{
    public const int IconSize = 128;

    /// <summary>How far the arms hang down from the T-pose in icons, in degrees.</summary>
    private const float ArmDrop = 62f;
    private const float Margin = 0.07f;
    private const float Rim = 0.014f;

    /// <summary>One projected primitive; <see cref="Depth"/> is how far its nearest point is from the viewer.</summary>
    private sealed record Shape(Vector2[] Hull, float Depth, int Order, Color Fill);

    public static SpritePainter Paint(Transform mannequin, Transform outfit, SkinSectionType section, int size)
    {
        var bones = BoneMatrices(mannequin);
        var shapes = new List<Shape>();
        foreach (var part in Enum.GetValues<BodyParts>())
        {
            if (DummySkinSectionManager.GetSectionTypeOfBodyPart(part) != section) continue;
            var piece = SkinOutfit.Piece(outfit, part);
            if (piece is null || !piece.GameObject.ActiveSelf || !Matrix4x4.Invert(piece.LocalToWorldMatrix, out var toPiece)) continue;
            var onBone = toPiece * bones[(int)part];
            foreach (var mesh in piece.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (!ShownWithin(mesh.Transform, piece) || !mesh.Enabled) continue;
                var m = mesh.ShapeToWorld() * onBone;
                var points = Outline(mesh).Select(p => Vector3.Transform(p, m)).ToArray();
                var colour = mesh.sharedMaterial?.color ?? Color.White;
                if (mesh.sharedMaterial is { } mat) colour = new Color(Math.Min(1f, colour.r + mat.emission.r * 0.3f), Math.Min(1f, colour.g + mat.emission.g * 0.3f), Math.Min(1f, colour.b + mat.emission.b * 0.3f), colour.a);
                shapes.Add(new Shape(Hull(points.Select(p => new Vector2(p.X, p.Y)).ToArray()), points.Min(p => p.Z), shapes.Count, colour));
            }
        }
        var painter = new SpritePainter(size, size);
        if (shapes.Count == 0) return painter;

        // Fit the section into the square, centred, keeping its proportions.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in shapes)
            foreach (var p in s.Hull)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        var extent = max - min;
        float scale = (1f - 2 * Margin - 2 * Rim) / MathF.Max(1e-4f, MathF.Max(extent.X, extent.Y));
        var centre = (min + max) * 0.5f;
        // Farthest front face first: a cap that sits on the head but ends behind the face leaves the face showing.
        foreach (var s in shapes.OrderByDescending(s => MathF.Round(s.Depth * 200f)).ThenBy(s => s.Order))
        {
            var hull = s.Hull.Select(p => (p - centre) * scale + new Vector2(0.5f)).ToArray();
            var rim = new Color(s.Fill.r * 0.45f, s.Fill.g * 0.45f, s.Fill.b * 0.45f, s.Fill.a);
            painter.FillOutlined(p => Sdf.Polygon(p, hull), s.Fill, rim, Rim);
        }
        return painter;
    }

    /// <summary>A faint outline of the section, for a skin whose outfit could not be read.</summary>
    public static SpritePainter Blank(SkinSectionType section) => new SpritePainter(IconSize, IconSize)
        .Fill(p => Sdf.Circle(p, new Vector2(0.5f, section switch { SkinSectionType.Head => 0.5f, SkinSectionType.Body => 0.45f, _ => 0.4f }), 0.3f),
            new Color(0.6f, 0.6f, 0.65f, 0.6f));

    private static bool ShownWithin(Transform t, Transform piece)
    {
        for (var x = t; x is not null && x != piece; x = x.Parent)
            if (!x.GameObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>World matrices of the 13 bones in the icon pose, by body part.</summary>
    private static Matrix4x4[] BoneMatrices(Transform mannequin)
    {
        var result = new Matrix4x4[13];
        foreach (var part in Enum.GetValues<BodyParts>())
        {
            var m = Matrix4x4.Identity;
            var path = SkinOutfit.BonePath(part).Split('/');
            var t = mannequin;
            foreach (var name in path)
            {
                t = t.Find(name) ?? throw new InvalidOperationException($"the mannequin has no bone \"{name}\"");
                var local = t.LocalMatrix;
                if (name is "LeftArm" or "RightArm") local = Lowered(t, name == "LeftArm") * local;
                m = local * m;
            }
            result[(int)part] = m;
        }
        return result;
    }

    /// <summary>Turns an upper arm down about its shoulder end (half its length towards the chest).</summary>
    private static Matrix4x4 Lowered(Transform arm, bool left)
    {
        float half = MathF.Abs(arm.LocalPosition.X) > 0 ? 0.15f : 0f;
        var pivot = new Vector3(left ? -half : half, 0, 0);
        float angle = (left ? -ArmDrop : ArmDrop) * EulerMath.Deg2Rad;
        return Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(pivot);
    }

    /// <summary>Points on the primitive's surface in its shape space, enough for its outline from any side.</summary>
    private static IEnumerable<Vector3> Outline(MeshRenderer mesh)
    {
        switch (mesh.shape)
        {
            case PrimitiveShape.Box:
                for (int i = 0; i < 8; i++) yield return new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                break;
            case PrimitiveShape.Plane:
                for (int i = 0; i < 4; i++) yield return new Vector3((i & 1) - 0.5f, 0, ((i >> 1) & 1) - 0.5f);
                break;
            case PrimitiveShape.Cylinder:
                for (int i = 0; i < 24; i++)
                {
                    float a = i * MathF.Tau / 24;
                    yield return new Vector3(MathF.Cos(a) * 0.5f, -0.5f, MathF.Sin(a) * 0.5f);
                    yield return new Vector3(MathF.Cos(a) * 0.5f, 0.5f, MathF.Sin(a) * 0.5f);
                }
                break;
            case PrimitiveShape.Sphere:
                foreach (var p in Ball(Vector3.Zero, 0.5f)) yield return p;
                break;
            case PrimitiveShape.Capsule:
                var (r, h) = mesh.CapsuleDimensions();
                foreach (var p in Ball(new Vector3(0, h / 2 - r, 0), r)) yield return p;
                foreach (var p in Ball(new Vector3(0, r - h / 2, 0), r)) yield return p;
                break;
        }
    }

    private static IEnumerable<Vector3> Ball(Vector3 c, float r)
    {
        for (int i = 0; i <= 8; i++)
        {
            float lat = MathF.PI * i / 8 - MathF.PI / 2;
            for (int j = 0; j < 16; j++)
            {
                float lon = MathF.Tau * j / 16;
                yield return c + r * new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            }
        }
    }

    /// <summary>The convex hull, counter-clockwise (monotone chain).</summary>
    private static Vector2[] Hull(Vector2[] pts)
    {
        var p = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p.Length == 0 ? [Vector2.Zero, Vector2.Zero, Vector2.Zero] : [p[0], p[^1], p[0]];
        var h = new Vector2[p.Length * 2];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--;
            h[k++] = p[i];
        }
        return h[..(k - 1)];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
