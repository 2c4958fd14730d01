using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A floor button the dummy sets off by landing on it: once per scene it announces its colour on the bus, so
/// every listener of that colour fires, then invokes its own <see cref="afterPress"/>. The cap sinks to show it.
/// Raises: ButtonPressed.
/// </summary>
public sealed class PressButton : Component, ICollisionListener
{
    public PressButtonColor color;
    [NonSerialized] private bool _isPressed;
    public ComponentEvent afterPress = new();
    /// <summary>The visible cap, moved down by <see cref="pressDepth"/> when pressed; may be empty.</summary>
    public Transform? cap;
    public float pressDepth = 0.12f;

    public bool IsPressed => _isPressed;

    public void OnCollisionEnter(Collision collision)
    {
        if (_isPressed || !Hazard.IsDummy(collision)) return;
        _isPressed = true;
        if (cap) cap.LocalPosition -= new Vector3(0, pressDepth, 0);
        GlobalEventManager.SendButtonPressed(color);
        afterPress.Invoke();
    }
}
