using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Hazards;

/// <summary>The content rule every launcher shares: its projectile template is set and it fires from inside that projectile's removal box.</summary>
internal static class LauncherRules
{
    public static void Check(ContentRuleReport report, GameObject? template, GameObject? spawn, string templateField, string spawnField)
    {
        if (!template)
        {
            report.Add(templateField, "names no projectile template, so it would fire nothing");
            return;
        }
        if (!spawn)
        {
            report.Add(spawnField, "names no object to fire from");
            return;
        }
        var kind = template!.GetComponent<IBoxedProjectile>();
        if (kind is null) return;
        var at = spawn!.Transform.Position;
        if (!kind.Box.Contains(at))
            report.Add(spawnField, $"fires from ({at.X:0.##}, {at.Y:0.##}), outside its projectile's removal box ({kind.Box}): every shot would be removed at once");
    }
}
