namespace TrapDummy.Game.Skins;

/// <summary>Skin names as the whole-skin model stores them: exactly a <see cref="SkinName"/> member name.</summary>
public static class SkinNames
{
    private static readonly HashSet<string> names = new(Enum.GetNames<SkinName>(), StringComparer.Ordinal);

    /// <summary>
    /// Whether <paramref name="text"/> is a skin's member name, case and all. Numbers ("3") and other texts are
    /// refused: stored as the current skin they would leave a dummy with nothing to wear on every later run.
    /// </summary>
    public static bool IsSkinName(string? text) => text is not null && names.Contains(text);
}
