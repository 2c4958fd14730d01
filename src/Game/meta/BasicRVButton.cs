using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Meta;

/// <summary>
/// A button that offers a reward for watching one rewarded video. It polls the network's availability every
/// <see cref="_updateTime"/> seconds (real time, so a frozen level does not stall it) and dims itself and refuses
/// presses while no video is there; a video watched to the end grants the reward once. In a development build
/// the reward is granted at once, without a video. The kinds differ in their placement name and reward.
/// </summary>
public class BasicRVButton : Component, IUpdatable
{
    public const float DimmedAlpha = 0.7f;

    /// <summary>The pressable widget; the scene binds its press to <see cref="OnClick"/>.</summary>
    public Button? button;
    /// <summary>Seconds between two availability checks.</summary>
    [Field] private float _updateTime = 0.3f;

    /// <summary>The placement sent to the network; each kind sets its own on creation.</summary>
    protected string _placementName = RVNamingManager.ChestScreenAddKeysRV;
    private bool _debugRV = true;
    private float _timer;
    private readonly List<Image> _images = new();
    private readonly List<Text> _texts = new();

    public string PlacementName => _placementName;

    /// <summary>Rewards are granted without a video (development builds).</summary>
    public bool GrantsWithoutVideo => _debugRV;

    /// <summary>The state of the last check.</summary>
    public bool IsAvailable { get; private set; }

    protected override void Awake()
    {
        _debugRV = Build.IsDevelopment;
        DefinePlacementName();
        Advertising.NotifyRewardedOpportunity(_placementName);
    }

    protected override void Start()
    {
        foreach (var i in GetComponentsInChildren<Image>(includeInactive: false)) _images.Add(i);
        foreach (var t in GetComponentsInChildren<Text>(includeInactive: false)) _texts.Add(t);
        CheckAvailability();
    }

    public void Update()
    {
        _timer += Time.UnscaledDeltaTime;
        if (_timer < _updateTime - 1e-4f) return; // summed frame times fall just short of round periods
        _timer = 0f;
        CheckAvailability();
    }

    private void CheckAvailability()
    {
        bool available = _debugRV || Advertising.IsRewardedVideoAvailable();
        IsAvailable = available;
        float alpha = available ? 1f : DimmedAlpha;
        foreach (var i in _images) if (Alive(i)) UtilsUI.SetAlpha(i, alpha);
        foreach (var t in _texts) if (Alive(t)) UtilsUI.SetAlpha(t, alpha);
        if (button is not null && Alive(button)) button.interactable = available;
    }

    [Wirable]
    public void OnClick()
    {
        if (_debugRV)
        {
            GrantReward();
            return;
        }
        Advertising.ShowRewardedVideo(_placementName, OnRVFinished);
    }

    /// <summary>Each kind stores its placement name here.</summary>
    protected virtual void DefinePlacementName() => _placementName = RVNamingManager.ChestScreenAddKeysRV;

    /// <summary>The network's answer: true when the video was watched to the end.</summary>
    public virtual void OnRVFinished(bool success)
    {
        if (success) GrantReward();
    }

    /// <summary>
    /// The reward. It may run after the button is gone (the video outlasted its screen): rewards that go to the
    /// stores are still paid then, but nothing may change scenes.
    /// </summary>
    public virtual void GrantReward() => Log.Line("Grant Reward");
}
