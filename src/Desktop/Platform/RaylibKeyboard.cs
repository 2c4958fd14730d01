using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Platform;

/// <summary>
/// The keyboard for the game. The Enter of an Alt+Enter (the fullscreen shortcut) is held back until it is
/// released, so the game never sees it.
/// </summary>
public sealed class RaylibKeyboard : IKeyboardDevice
{
    private static readonly Dictionary<Key, KeyboardKey> map = BuildMap();
    private readonly Func<KeyboardKey, bool> isDown;
    private bool swallowEnter;

    /// <summary><paramref name="isDown"/> reads a key; raylib's keyboard when not given.</summary>
    public RaylibKeyboard(Func<KeyboardKey, bool>? isDown = null) => this.isDown = isDown ?? (k => IsKeyDown(k));

    public bool Blocked { get; set; }

    /// <summary>True when Alt+Enter was pressed this frame (the fullscreen shortcut).</summary>
    public bool AltEnterPressed(Func<KeyboardKey, bool> pressed) =>
        (isDown(KeyboardKey.LeftAlt) || isDown(KeyboardKey.RightAlt)) && (pressed(KeyboardKey.Enter) || pressed(KeyboardKey.KpEnter));

    /// <summary>Called once per frame before the engine samples keys.</summary>
    public void BeginFrame(bool altEnterUsed)
    {
        if (altEnterUsed) swallowEnter = true;
        else if (swallowEnter && !isDown(KeyboardKey.Enter) && !isDown(KeyboardKey.KpEnter)) swallowEnter = false;
    }

    public bool IsHeld(Key key)
    {
        if (Blocked || !map.TryGetValue(key, out var k)) return false;
        if (key == Key.Enter)
            return !swallowEnter && (isDown(KeyboardKey.Enter) || isDown(KeyboardKey.KpEnter));
        return isDown(k);
    }

    private static Dictionary<Key, KeyboardKey> BuildMap()
    {
        var m = new Dictionary<Key, KeyboardKey>
        {
            [Key.Escape] = KeyboardKey.Escape, [Key.Enter] = KeyboardKey.Enter, [Key.Space] = KeyboardKey.Space,
            [Key.Tab] = KeyboardKey.Tab, [Key.Backspace] = KeyboardKey.Backspace,
            [Key.LeftAlt] = KeyboardKey.LeftAlt, [Key.RightAlt] = KeyboardKey.RightAlt,
            [Key.LeftShift] = KeyboardKey.LeftShift, [Key.RightShift] = KeyboardKey.RightShift,
            [Key.LeftControl] = KeyboardKey.LeftControl, [Key.RightControl] = KeyboardKey.RightControl,
            [Key.Up] = KeyboardKey.Up, [Key.Down] = KeyboardKey.Down, [Key.Left] = KeyboardKey.Left, [Key.Right] = KeyboardKey.Right,
        };
        for (int i = 0; i < 12; i++) m[Key.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 26; i++) m[Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[Key.Digit0 + i] = KeyboardKey.Zero + i;
        return m;
    }
}
