using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>Shows or hides scene objects from wiring: start and win panels, hints, in-game buttons.</summary>
public sealed class ObjectSwitch : Component
{
    /// <summary>The objects switched; none means this component's own object.</summary>
    public List<GameObject> targets = new();

    [Wirable]
    public void Show() => Set(true);

    [Wirable]
    public void Hide() => Set(false);

    private void Set(bool active)
    {
        if (targets.Count == 0)
        {
            GameObject.SetActive(active);
            return;
        }
        foreach (var t in targets)
            if (Alive(t)) t.SetActive(active);
    }
}
