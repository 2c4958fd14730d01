using TrapDummy.Engine.Services;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Pins a virtual camera's position on the chosen world axes right after the stage that positions it, so a
/// following camera moves only along the others (a tall course locks x and z and rides up and down). An axis that
/// is not pinned may be held inside a range instead: a close camera then follows the throw but stops where the
/// picture would run past the course's walls, floor or ceiling.
/// Orientation and the later stages (shake) are left alone.
/// </summary>
public sealed class LookCameraConstrains : VirtualCameraExtension
{
    public bool lockX = true;
    public float m_XPosition;
    public bool lockY;
    public float m_YPosition = 10f;
    public bool lockZ = true;
    public float m_ZPosition = -30f;
    /// <summary>With x not pinned: keep the camera's x within [m_XMin, m_XMax].</summary>
    public bool clampX;
    public float m_XMin;
    public float m_XMax;
    /// <summary>With y not pinned: keep the camera's y within [m_YMin, m_YMax].</summary>
    public bool clampY;
    public float m_YMin;
    public float m_YMax;

    public override void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body) return;
        var p = state.RawPosition;
        if (lockX) p.X = m_XPosition;
        else if (clampX) p.X = Clamp(p.X, m_XMin, m_XMax);
        if (lockY) p.Y = m_YPosition;
        else if (clampY) p.Y = Clamp(p.Y, m_YMin, m_YMax);
        if (lockZ) p.Z = m_ZPosition;
        state.RawPosition = p;
    }

    // a range given the wrong way round still holds the camera (at its middle) rather than throwing mid-frame
    private static float Clamp(float v, float min, float max) =>
        min <= max ? Math.Clamp(v, min, max) : (min + max) / 2f;
}
