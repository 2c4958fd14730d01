using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Fires <see cref="eventsToInvoke"/> whenever a press button of its colour is pressed. A listener set to
/// <see cref="PressButtonColor.None"/> does not subscribe at all. The subscription is bound to the listener, so it
/// leaves the bus when the listener is destroyed whatever its colour has become by then.
/// Listens: ButtonPressed.
/// </summary>
public sealed class ButtonEventListener : Component
{
    public PressButtonColor buttonColorToListenTo;
    public ComponentEvent eventsToInvoke = new();

    protected override void Awake()
    {
        if (buttonColorToListenTo != PressButtonColor.None)
            GlobalEventManager.ButtonPressed.AddListener(this, OnButtonPressed);
    }

    public void OnButtonPressed(PressButtonColor c)
    {
        if (c == buttonColorToListenTo && c != PressButtonColor.None) eventsToInvoke.Invoke();
    }
}
