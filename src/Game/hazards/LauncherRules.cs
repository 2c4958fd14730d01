using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Hazards;

/// <summary>The content rule every launcher shares: its projectile template is set and it fires from inside that projectile's removal box.</summary>
internal static class LauncherRules
{
    public static void Check(ContentCheck check, GameObject? template, GameObject? spawn, string templateField, string spawnField)
    {
        if (!template)
        {
            check.Error($"\"{templateField}\" names no projectile template, so it would fire nothing");
            return;
        }
        if (!spawn)
        {
            check.Error($"\"{spawnField}\" names no object to fire from");
            return;
        }
        IBoxedProjectile? kind = null;
        foreach (var c in template!.Components)
            if (c is IBoxedProjectile p) kind = p;
        if (kind is null) return;
        var at = spawn!.Transform.Position;
        if (!kind.Box.Contains(at))
            check.Error($"it fires from ({at.X:0.##}, {at.Y:0.##}), outside its projectile's removal box ({kind.Box}): every shot would be removed at once");
    }
}
