using System.Numerics;

namespace TrapDummy.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out like an overlay; the camera and plane distance are kept for code that places world objects under UI.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas lays itself over the whole window: its size in canvas units is the
/// window scaled so that (by default) the height matches <see cref="referenceResolution"/> (or the width, in a
/// window narrower than the reference shape), and its
/// transform is driven so that world positions of UI objects are screen pixels (origin bottom-left).
/// Higher <see cref="sortingOrder"/> draws later and takes presses first.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
    /// <summary>A canvas inside another canvas uses its own <see cref="sortingOrder"/> only when this is set.</summary>
    public bool overrideSorting;
    /// <summary>When false the canvas is one canvas unit per pixel.</summary>
    public bool scaleWithScreenSize = true;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, in between blends the two (in log space).</summary>
    public float matchWidthOrHeight = 1f;
    /// <summary>
    /// Never lets the reference rectangle overflow the window: where the match rule would make the canvas
    /// narrower (or lower) than <see cref="referenceResolution"/>, the overflowing side decides the scale
    /// instead, so layouts made for the reference shape stay whole in portrait or square windows.
    /// </summary>
    public bool fitReferenceInWindow = true;

    internal static readonly List<Canvas> all = new();
    private static int enableCounter;
    internal int enableOrder;

    static Canvas() => StaticState.Register(() =>
    {
        all.Clear();
        enableCounter = 0;
    });

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => all;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        enableOrder = ++enableCounter;
        all.Add(this);
        Runtime.TryCurrent?.Service<UiEventSystem>();
    }

    protected internal override void OnDisable() => all.Remove(this);

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
    public bool isRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, if any (enabled or not: switching a canvas off hides what it holds).</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                foreach (var c in UiScene.ComponentsOf(t.GameObject))
                    if (c is Canvas cv && cv.IsAlive) return cv;
            return null;
        }
    }

    /// <summary>This canvas and every canvas above it are enabled.</summary>
    internal bool ShownWithParents
    {
        get
        {
            for (Canvas? c = this; c is not null; c = c.ParentCanvas)
                if (!c.Enabled) return false;
            return true;
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sorting order that decides this canvas's draw and press order.</summary>
    public int EffectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Screen pixels per canvas unit for the current window.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the UI model keeps the lower-case member names its layout code and the game's design use")]
    public float scaleFactor => isRootCanvas ? ScaleFor(Screen.Width, Screen.Height) * GameWindow.UiScale : rootCanvas.scaleFactor;

    // The last answer of ScaleFor with what it was worked out from: the layout, the drawing and the presses ask
    // for the scale many times a frame, and two logarithms and a power each time add up.
    [NonSerialized] private (int w, int h, int refX, int refY, int match, bool scale, bool fit) lastScaleInputs;
    [NonSerialized] private float lastScale;
    [NonSerialized] private bool hasLastScale;

    /// <summary>Screen pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var inputs = (BitConverter.SingleToInt32Bits(screenWidth), BitConverter.SingleToInt32Bits(screenHeight),
            BitConverter.SingleToInt32Bits(referenceResolution.X), BitConverter.SingleToInt32Bits(referenceResolution.Y),
            BitConverter.SingleToInt32Bits(matchWidthOrHeight), scaleWithScreenSize, fitReferenceInWindow);
        if (hasLastScale && inputs == lastScaleInputs) return lastScale;
        float scale = WorkOutScale(screenWidth, screenHeight);
        lastScaleInputs = inputs;
        lastScale = scale;
        hasLastScale = true;
        return scale;
    }

    private float WorkOutScale(float screenWidth, float screenHeight)
    {
        if (!scaleWithScreenSize) return 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 1f, 0f, 1f);
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        float s = MathF.Pow(2f, lw + (lh - lw) * m);
        if (!fitReferenceInWindow) return s;
        // A small tolerance keeps the reference shape itself on the match rule (Pow/Log2 round by an ulp or so).
        float fit = MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        return fit < s * (1f - 1e-5f) ? fit : s;
    }

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>
    /// The world point under a screen point on this canvas's plane: <see cref="planeDistance"/> in front of
    /// <see cref="worldCamera"/> (or the main camera). Where a UI element "is" for 3D code, e.g. to spawn an
    /// object under an icon. Zero when there is no camera.
    /// </summary>
    public Vector3 ScreenToPlanePoint(Vector2 screen)
    {
        var cam = worldCamera != null ? worldCamera : Camera.Main;
        return cam is null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(screen, planeDistance));
    }

    public Vector2 ScreenToCanvasVector(Vector2 screenDelta) => screenDelta / scaleFactor;

    public Vector2 CanvasToScreenVector(Vector2 canvasDelta) => canvasDelta * scaleFactor;

    /// <summary>Runs layout for every enabled canvas now (the UI does this itself before it handles the pointer and before drawing).</summary>
    public static void ForceUpdateCanvases() => UiScene.LayoutAll();
}

/// <summary>Fades and switches off presses for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the groups above this one from affecting its subtree.</summary>
    public bool ignoreParentGroups;
}
