using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Meta;

/// <summary>
/// One key picture per stored key, as children of its object: copies of <see cref="keyPrefab"/> are added or the
/// last ones removed until the count matches. A removed picture is hidden and due for destruction at once and no
/// longer counted, so the count drops in the same frame. At most <see cref="maxPictures"/> are shown.
/// Listens: KeyStatusChanged.
/// </summary>
public sealed class KeysIndicator : Component
{
    public GameObject? keyPrefab;
    /// <summary>A count far beyond what fits on screen (a saturated counter) shows this many.</summary>
    public int maxPictures = 12;

    protected override void Awake() => ChestScreenEventManager.KeyStatusChanged.AddListener(this, Refresh);

    protected override void Start() => Refresh();

    /// <summary>The pictures shown now.</summary>
    public int Shown => Transform.RemainingChildCount;

    [Wirable]
    public void Refresh()
    {
        int k = Math.Clamp(SaveManager.CurrentKeyCount, 0, Math.Max(0, maxPictures));
        if (keyPrefab is not null)
            while (Transform.RemainingChildCount < k) Instantiate(keyPrefab, Transform);
        while (Transform.RemainingChildCount > k && Transform.LastRemainingChild is { } last)
        {
            last.GameObject.SetActive(false);
            Destroy(last.GameObject);
        }
    }
}
