namespace TrapDummy.Game;

/// <summary>Marker for the game assembly (component types are found through it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
