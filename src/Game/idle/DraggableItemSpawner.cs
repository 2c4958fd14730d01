using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A trap spawner's icon that hands out new trap items: pressed, it makes an item in the world right over
/// itself, at <see cref="SpawnDistance"/> in front of the camera, and gives the press to the world so the drag
/// input carries the item on.
/// Raises: DraggableItemSpawned.
/// </summary>
public class DraggableItemSpawner : Component
{
    /// <summary>Distance in front of the camera at which items are made and dragged.</summary>
    public static float SpawnDistance = 26f;

    public DraggableItem? draggableItemPrefab;
    [NonSerialized] private Camera? _mainCamera;
    [NonSerialized] private RectTransform? _imageRectTransform;

    static DraggableItemSpawner() => StaticState.Register(() => SpawnDistance = 26f);

    protected override void Start()
    {
        _mainCamera = Camera.Main;
        _imageRectTransform = GetComponent<RectTransform>();
    }

    /// <summary>A new item over the icon, or none without a template or a camera.</summary>
    public DraggableItem? SpawnDraggableItem()
    {
        if (!_mainCamera) _mainCamera = Camera.Main;
        _imageRectTransform ??= GetComponent<RectTransform>();
        if (!draggableItemPrefab || !_mainCamera) return null;
        // Under a screen-space canvas an element's world position is its place in screen pixels.
        var p = _imageRectTransform ? _imageRectTransform!.ScreenPosition : new Vector2(Transform.Position.X, Transform.Position.Y);
        var world = _mainCamera!.ScreenToWorldPoint(new Vector3(p, SpawnDistance));
        return Instantiate(draggableItemPrefab!, world, draggableItemPrefab!.Transform.Rotation);
    }

    [Wirable]
    public void OnClick()
    {
        UiEventSystem.Current?.HandGestureToWorld();
        var item = SpawnDraggableItem();
        if (item) NewCoreEventManager.DraggableItemSpawned.Invoke(item!);
    }
}
