using TrapDummy.Engine;

namespace TrapDummy.Game.Skins;

/// <summary>
/// The settings asset of one (skin, section) offer. For now only the type that the chest-screen bus carries;
/// its icon and price fields come with the skin catalogue.
/// </summary>
public class SkinPartSettings : SettingsAsset
{
}
