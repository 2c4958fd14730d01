using TrapDummy.Engine.Services;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Pins a virtual camera's position on the chosen world axes right after the stage that positions it, so a
/// following camera moves only along the others (a tall course locks x and z and rides up and down).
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

    public override void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body) return;
        var p = state.RawPosition;
        if (lockX) p.X = m_XPosition;
        if (lockY) p.Y = m_YPosition;
        if (lockZ) p.Z = m_ZPosition;
        state.RawPosition = p;
    }
}
