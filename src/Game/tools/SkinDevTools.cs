using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tools;

/// <summary>
/// In development builds only, puts the two skin maintenance unlocks on the debug options panel; a player's
/// build never offers them.
/// </summary>
public sealed class SkinDevTools : Component
{
    private SkinMaintenance? options;

    protected override void Awake()
    {
        if (!Build.IsDevelopment) return;
        options = new SkinMaintenance();
        DebugPanel.Register(options);
    }

    protected override void OnDestroy()
    {
        if (options is not null) DebugPanel.Unregister(options);
    }

    /// <summary>The panel's buttons: every public parameterless operation.</summary>
    public sealed class SkinMaintenance
    {
        public void UnlockAllSkins() => AllSkinPartReferences.UnlockAllSkins();

        public void UnlockRandomSectionsOfSkins() => AllSkinPartReferences.UnlockRandomSectionsOfSkins();
    }
}
