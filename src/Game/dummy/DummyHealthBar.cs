using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.DummyControl;

/// <summary>Fills its image with the current dummy's share of health left, and writes the health into a text beside it.</summary>
public sealed class DummyHealthBar : Component, IUpdatable
{
    /// <summary>Shows "HP n"; empty leaves the text alone.</summary>
    public Text? label;

    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private Image? _fill;
    [NonSerialized] private int shown = int.MinValue;

    protected override void Awake()
    {
        _fill = GetComponent<Image>();
        if (_fill is not null)
        {
            _fill.type = ImageType.Filled;
            _fill.fillMethod = FillMethod.Horizontal;
        }
        if (label is null && Transform.Parent is { } p) label = p.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        GlobalEventManager.DummyCreated.AddListener(this, AddDummy);
    }

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void Update()
    {
        if (!_dummy || _fill is null) return;
        float max = _dummy.maxHealth > 0 ? _dummy.maxHealth : 1f;
        _fill.fillAmount = Math.Clamp(_dummy.health / max, 0f, 1f);
        int hp = (int)MathF.Ceiling(MathF.Max(0f, _dummy.health));
        if (hp == shown || label is null) return;
        shown = hp;
        label.text = $"HP {hp}";
    }
}
