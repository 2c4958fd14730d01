using System.Collections;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Stages a scene: shows an object a while after the scene starts, then raises its event. The wait is real time,
/// so neither the frozen clock before the level starts nor the slow motion after a win stretches it.
/// </summary>
public sealed class DelayAppear : Component
{
    /// <summary>May be empty: the event is raised all the same.</summary>
    public GameObject? objToAppear;
    public float delayTime = 1.5f;
    public ComponentEvent onDelayEnd = new();

    protected override void Start() => StartCoroutine(EnableAfterDelay());

    private IEnumerator EnableAfterDelay()
    {
        yield return new WaitForSecondsRealtime(delayTime);
        if (objToAppear) objToAppear.SetActive(true);
        onDelayEnd.Invoke();
    }
}
