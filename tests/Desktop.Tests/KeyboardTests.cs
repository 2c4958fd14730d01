/*
 * Drives RaylibKeyboard from a set of held keys instead of a real window. Each Frame call tells
 * BeginFrame whether Alt+Enter was pressed, then notes what the game sees of Enter.
 */
using Raylib_cs;
using TrapDummy.Desktop.Platform;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

public sealed class KeyboardTests
{
    [Fact]
    public void EnterOfAltEnter_NeverReachesTheGame_ButALaterEnterDoes()
    {
        var down = new HashSet<KeyboardKey>();
        var kb = new RaylibKeyboard(k => down.Contains(k));
        var seen = new List<bool>();
        void Frame(bool altEnterPressed)
        {
            kb.BeginFrame(altEnterPressed);
            seen.Add(kb.IsHeld(Key.Enter));
        }

        down.Add(KeyboardKey.LeftAlt);
        down.Add(KeyboardKey.Enter);
        Assert.True(kb.AltEnterPressed(k => down.Contains(k)));
        Frame(true);
        down.Remove(KeyboardKey.LeftAlt); // Alt let go first, Enter still held
        Frame(false);
        // One frame with Enter up ends the hiding; without it the next press would count as the
        // same hold.
        down.Remove(KeyboardKey.Enter);
        Frame(false);
        down.Add(KeyboardKey.Enter);
        Frame(false);

        Assert.Equal(new[] { false, false, false, true }, seen);
        Assert.False(kb.AltEnterPressed(k => down.Contains(k)));
    }
}
