using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The location's progress: a bar filled along <see cref="progressCurve"/> by the accumulated damage over the
/// goal, and a label "damage / goal", both shown ten times larger as whole numbers.
/// Listens: DamageTaken, SetLevelDamage.
/// </summary>
public class DamageProgressController : Component
{
    public Image? progressBar;
    [Field] private Text? damageText = null;
    public AnimationCurve? progressCurve;
    [NonSerialized] private float totalDamage = 999f;

    protected override void Awake()
    {
        NewCoreEventManager.DamageTaken.AddListener(this, UpdateDamageProgress);
        NewCoreEventManager.SetLevelDamage.AddListener(this, SetTotalDamage);
    }

    protected override void Start() => UpdateDamageProgress();

    public void SetTotalDamage(float goal)
    {
        totalDamage = goal;
        UpdateDamageProgress();
    }

    public void UpdateDamageProgress()
    {
        float d = NewSaveManager.LevelDamage;
        float fraction = totalDamage != 0f ? d / totalDamage : 0f;
        if (progressBar) progressBar!.fillAmount = progressCurve is { keys.Length: > 0 } curve ? curve.Evaluate(fraction) : fraction;
        if (damageText) damageText!.text = Label(d, totalDamage);
    }

    /// <summary>
    /// "damage / goal" times the feedback factor, rounded to whole numbers: the damage is a sum of tenths, which
    /// in single precision would otherwise show as 10.000001.
    /// </summary>
    public static string Label(float damage, float goal) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Whole(damage * Dummy.FeedbackMultiplier), Whole(goal * Dummy.FeedbackMultiplier));

    private static long Whole(float v) => float.IsFinite(v) ? (long)Math.Round((double)v, MidpointRounding.AwayFromZero) : 0;
}
