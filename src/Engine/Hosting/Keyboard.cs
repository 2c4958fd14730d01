namespace TrapDummy.Engine;

/// <summary>The keys the game and the desktop shortcuts use.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Tab, Backspace, LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>Supplies which keys are held, once per frame.</summary>
public interface IKeyboardDevice
{
    bool IsHeld(Key key);
}

/// <summary>Keys pressed and released from code (tests, tools).</summary>
public sealed class ScriptedKeyboard : IKeyboardDevice
{
    private readonly HashSet<Key> held = new();

    public void Press(Key key) => held.Add(key);

    public void Release(Key key) => held.Remove(key);

    public bool IsHeld(Key key) => held.Contains(key);
}

/// <summary>This frame's keys: went down, held, went up. Sampled with the pointer, before any component runs.</summary>
public sealed class KeyboardState : IRuntimeService
{
    private static readonly Key[] all = Enum.GetValues<Key>();
    private readonly bool[] now = new bool[all.Length], before = new bool[all.Length];

    public IKeyboardDevice? Device { get; set; }

    public void Attach(Runtime runtime) => runtime.InputServices += Sample;

    private void Sample()
    {
        Array.Copy(now, before, now.Length);
        var d = Device;
        for (int i = 1; i < all.Length; i++) now[i] = d is not null && d.IsHeld(all[i]);
    }

    public bool Held(Key k) => now[(int)k];
    public bool Down(Key k) => now[(int)k] && !before[(int)k];
    public bool Up(Key k) => !now[(int)k] && before[(int)k];
}

/// <summary>The keyboard as game code reads it.</summary>
public static class Keyboard
{
    private static KeyboardState S => Runtime.Current.Service<KeyboardState>();

    public static bool GetKeyDown(Key key) => S.Down(key);

    public static bool GetKey(Key key) => S.Held(key);

    public static bool GetKeyUp(Key key) => S.Up(key);
}
