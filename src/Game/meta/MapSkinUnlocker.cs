using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Meta;

/// <summary>
/// The map's free-section bar: shows the fill before the level just won, then animates to the fill now; at a
/// full bar the section is stored as bought at once, when the map is made (a player who leaves the map before
/// the animation ends keeps it), and the animation's end swaps the bar for the section's picture.
/// A used-up schedule hides the bar and the picture. Listens: MapSkinUnlocked.
/// </summary>
public sealed class MapSkinUnlocker : Component
{
    public MapSkinUnlockerSettings? mapSkinUnlockerSettings;
    public MapSkinProgressBar? progressBar;
    public MapUnlockedSkin? unlockedSkin;
    [NonSerialized] public bool skinAvailable;

    private float target;

    protected override void Awake()
    {
        var settings = mapSkinUnlockerSettings;
        target = settings?.GetProgress(false) ?? -1f;
        skinAvailable = target >= 0f;
        if (!skinAvailable || settings is null)
        {
            progressBar?.GameObject.SetActive(false);
            unlockedSkin?.GameObject.SetActive(false);
            Log.Line("Skin progress: the schedule is used up");
            return;
        }
        MapEventManager.MapSkinUnlocked.AddListener(this, OnMapSkinUnlocked);
        float before = settings.GetProgress(true);
        progressBar?.SetProgress(before, false);
        unlockedSkin?.SetSkin(settings.GetSkinPart());
        Log.Line($"Skin progress: {MapSkinProgressBar.Percent(before)} to {MapSkinProgressBar.Percent(target)}");
        if (target >= 1f) unlockedSkin?.UnlockAndSave();
    }

    protected override void Start()
    {
        if (skinAvailable) progressBar?.SetProgress(target, true);
    }

    private void OnMapSkinUnlocked()
    {
        Log.Line("Skin progress: the bar is full, the section shows");
        progressBar?.GameObject.SetActive(false);
        if (unlockedSkin is null) return;
        unlockedSkin.GameObject.SetActive(true);
        unlockedSkin.UnlockAndSave();
    }
}
