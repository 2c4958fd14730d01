using System.Collections;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// What every flamethrower nozzle shares: a flame object that burns while it is shown, and bursts of
/// <see cref="duration"/> seconds of scaled time started by <see cref="PlayFlamethrower"/>. A burst cannot be
/// restarted or lengthened while it runs.
/// </summary>
public abstract class FlameNozzle : Component
{
    /// <summary>The flame (particle effect and flame damage); shown while burning, hidden otherwise.</summary>
    public GameObject? particlesGameObject;
    /// <summary>Length of one burst in seconds of scaled time.</summary>
    public float duration = 2f;
    [NonSerialized] public bool isPlaying;

    /// <summary>Bursts started so far.</summary>
    public int Bursts { get; private set; }

    [Wirable]
    public void PlayFlamethrower()
    {
        if (isPlaying) return;
        isPlaying = true;
        Bursts++;
        ShowFlame(true);
        StartCoroutine(StopFlame());
    }

    private IEnumerator StopFlame()
    {
        yield return new WaitForSeconds(duration);
        isPlaying = false;
        ShowFlame(false);
    }

    /// <summary>Lights the flame for good: no routine ends it.</summary>
    protected void Ignite()
    {
        if (isPlaying) return;
        isPlaying = true;
        Bursts++;
        ShowFlame(true);
    }

    private void ShowFlame(bool on)
    {
        if (particlesGameObject) particlesGameObject.SetActive(on);
    }
}
