using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// What the pointer did, shown where it happened: a press that missed the dummy leaves a ring where it landed
/// and says how far the dummy was; every no-grab zone of the level carries a lock; taking the held dummy into
/// one says why it was let go. All of it fades on real time, so it reads the same in slow motion.
/// Listens: GrabMissed, DroppedInNoGrabZone.
/// </summary>
public sealed class PointerFeedback : Component, ILateUpdatable
{
    /// <summary>Seconds a marker stays before it has faded out.</summary>
    public float showSeconds = 1.4f;
    public int sortingOrder = 5;

    public const string DroppedText = "NO-GRAB ZONE: DUMMY DROPPED";

    private static readonly Color MissColor = Color.FromBytes(0x2F, 0x7B, 0xFF);
    private static readonly Color DangerColor = Color.FromBytes(0xE8, 0x41, 0x3A);

    [NonSerialized] private Canvas? canvas;
    [NonSerialized] private Image? ring;
    [NonSerialized] private Text? missText, dropText;
    [NonSerialized] private float missAge = float.PositiveInfinity, dropAge = float.PositiveInfinity;
    [NonSerialized] private Vector3 missPoint, dropPoint;
    [NonSerialized] private readonly List<(Collider zone, Image icon)> locks = new();

    /// <summary>The text of the last miss ("missed by 0.6 m"), empty before one.</summary>
    public string LastMissText => missText ? missText.text : "";

    public bool MissShown => missAge < showSeconds;
    public bool DropShown => dropAge < showSeconds;
    public int LockCount => locks.Count;

    protected override void Awake()
    {
        GlobalEventManager.GrabMissed.AddListener(this, OnMissed);
        GlobalEventManager.DroppedInNoGrabZone.AddListener(this, OnDropped);
        canvas = UiBuilder.Canvas("PointerFeedbackCanvas", sortingOrder);
        canvas.Transform.SetParent(Transform, worldPositionStays: false);
        ring = Centred(UiBuilder.Image(canvas, "MissRing", "ring", new Vector2(90, 90)));
        ring.color = MissColor;
        ring.raycastTarget = false;
        missText = Label("MissTag", MissColor);
        dropText = Label("DropTag", DangerColor);
        Show(false, false);
    }

    protected override void Start()
    {
        // every zone of the level, whichever scene put it there
        foreach (var c in FindObjectsOfType<Collider>())
            if (c.GameObject.Layer == GameLayers.AbortWalls && !c.IsTrigger)
            {
                var icon = Centred(UiBuilder.Image(canvas!, "Lock", "lock", new Vector2(110, 110)));
                icon.raycastTarget = false;
                icon.color = new Color(1f, 1f, 1f, 0.95f);
                locks.Add((c, icon));
            }
    }

    /// <summary>A text on a dark tag edged in <paramref name="color"/>; the tag is what moves and fades.</summary>
    private Text Label(string name, Color color)
    {
        var edge = Centred(UiBuilder.Panel(canvas!, name, color, new Vector2(760, 76), default, 24));
        edge.raycastTarget = false;
        var back = UiBuilder.Panel(edge, "Back", Color.FromBytes(0x10, 0x15, 0x1F, 0xE0), null, default, 20);
        back.RectTransform.Stretch(6, 6, 6, 6);
        back.raycastTarget = false;
        var t = UiBuilder.Label(back, "Text", "", 36, Color.White, new Vector2(760, 70));
        t.RectTransform.Stretch();
        t.bold = true;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Placed by its centre at a point measured from the canvas's bottom-left.</summary>
    private static T Centred<T>(T c) where T : Component
    {
        var rt = RectTransform.Of(c.GameObject);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        return c;
    }

    private static RectTransform TagOf(Text t) => RectTransform.Of(t.Transform.Parent!.Parent!.GameObject);

    public void OnMissed(Vector3 point, float distance)
    {
        missPoint = point;
        missAge = 0f;
        missText!.text = float.IsFinite(distance)
            ? string.Format(CultureInfo.InvariantCulture, "MISSED BY {0:0.0} M", distance)
            : "MISSED";
    }

    public void OnDropped(Vector3 point)
    {
        dropPoint = point;
        dropAge = 0f;
        dropText!.text = DroppedText;
    }

    public void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        missAge += dt;
        dropAge += dt;
        var cam = Camera.Main;
        Show(MissShown && cam, DropShown && cam);
        if (!cam) return;
        if (MissShown) Place(cam, missPoint, missAge, ring!, missText!);
        if (DropShown) Place(cam, dropPoint, dropAge, null, dropText!);
        foreach (var (zone, icon) in locks)
        {
            bool alive = zone && zone.GameObject.ActiveInHierarchy;
            icon.GameObject.SetActive(alive);
            if (!alive) continue;
            var s = cam.WorldToScreenPoint(zone.Transform.TransformPoint(zone.Center));
            icon.RectTransform.anchoredPosition = RectTransformUtility.ScreenToCanvasPoint(canvas!, new Vector2(s.X, s.Y));
        }
    }

    private void Place(Camera cam, Vector3 world, float age, Image? marker, Text text)
    {
        var s = cam.WorldToScreenPoint(world);
        var at = RectTransformUtility.ScreenToCanvasPoint(canvas!, new Vector2(s.X, s.Y));
        float fade = Math.Clamp(1f - age / showSeconds, 0f, 1f);
        if (marker)
        {
            marker.RectTransform.anchoredPosition = at;
            float grow = 1f + age * 0.6f;
            marker.RectTransform.sizeDelta = new Vector2(90, 90) * grow;
            marker.color = marker.color with { a = fade };
        }
        var tag = TagOf(text);
        // above the point, or below it near the top edge where the title and hints sit
        bool high = at.Y > canvas!.CanvasSize.Y * 0.7f;
        tag.anchoredPosition = at + new Vector2(0, high ? -(110 + age * 30f) : 90 + age * 30f);
        var g = tag.GameObject.GetComponent<CanvasGroup>() ?? tag.GameObject.AddComponent<CanvasGroup>();
        g.alpha = fade;
        g.blocksRaycasts = false;
    }

    private void Show(bool miss, bool drop)
    {
        if (ring!.GameObject.ActiveSelf != miss) ring.GameObject.SetActive(miss);
        var m = TagOf(missText!).GameObject;
        var d = TagOf(dropText!).GameObject;
        if (m.ActiveSelf != miss) m.SetActive(miss);
        if (d.ActiveSelf != drop) d.SetActive(drop);
    }
}
