/*
 * Draws the debug panel with ImGui from the registered containers, rebuilding its widgets on every
 * draw while it is open. Draw walks containers, categories and options, and Row turns each option
 * into a widget that writes back when the user changes it. The two Wants flags are refreshed at
 * the end of Draw, so code that reads them earlier in a frame sees the previous draw's answer.
 */
using System.Numerics;
using ImGuiNET;
using TrapDummy.Engine.Services;

namespace TrapDummy.Desktop.Rendering;

/// <summary>The debug options panel (F1): every registered options container, its options by category.</summary>
public sealed class DebugPanelOverlay : IOverlay
{
    private readonly RlImGui gui = new();
    private readonly Func<float> frameTime;

    public DebugPanelOverlay(Func<float> frameTime) => this.frameTime = frameTime;

    /// <summary>True while the panel is open and the mouse is over it: the game must not see that press.</summary>
    public bool WantsMouse { get; private set; }

    /// <summary>True while a text field of the panel has the keyboard.</summary>
    public bool WantsKeyboard { get; private set; }

    public void Draw(int width, int height)
    {
        if (!DebugPanel.IsOpen)
        {
            // Cleared here because the lines that normally refresh them are skipped while closed;
            // a stale true would keep input from the game.
            WantsMouse = WantsKeyboard = false;
            return;
        }
        gui.NewFrame(frameTime());
        ImGui.SetNextWindowPos(new Vector2(12, 12), ImGuiCond.FirstUseEver);
        // Leaves 12 pixels above and below in a low window: a height of 400 gives a panel of 376.
        // FirstUseEver keeps a size the user has chosen since.
        ImGui.SetNextWindowSize(new Vector2(360, MathF.Min(520, height - 24)), ImGuiCond.FirstUseEver);
        bool open = true;
        if (ImGui.Begin("Debug options (F1)", ref open))
        {
            if (DebugPanel.Containers.Count == 0) ImGui.TextDisabled("no options registered");
            foreach (var container in DebugPanel.Containers)
            {
                // The title scopes widget ids, so options of the same name in two containers don't
                // share state.
                ImGui.PushID(container.Title);
                if (ImGui.CollapsingHeader(container.Title, ImGuiTreeNodeFlags.DefaultOpen))
                    foreach (var cat in container.Categories)
                    {
                        ImGui.Separator();
                        ImGui.TextDisabled(cat.Name);
                        foreach (var opt in cat.Options)
                        {
                            opt.Refresh(); // values can change behind the panel's back (F11, game code)
                            Row(opt);
                        }
                    }
                ImGui.PopID();
            }
        }
        // ImGui needs End even when Begin returned false for a collapsed window.
        ImGui.End();
        // Begin clears the flag when the window's close button is clicked.
        if (!open) DebugPanel.IsOpen = false;
        WantsMouse = gui.WantsMouse;
        WantsKeyboard = gui.WantsKeyboard;
        gui.Render();
    }

    private static void Row(DebugOption o)
    {
        ImGui.PushID(o.Name);
        // Read-only options are greyed out; actions have no value to write and stay clickable. The
        // same condition must guard EndDisabled below.
        if (!o.CanWrite && o.Kind != DebugOptionKind.Action) ImGui.BeginDisabled();
        switch (o.Kind)
        {
            case DebugOptionKind.Bool:
            {
                bool v = o.BoolValue;
                if (ImGui.Checkbox(o.Name, ref v)) o.SetBool(v);
                break;
            }
            case DebugOptionKind.Int:
            {
                int v = o.IntValue;
                // A slider needs both bounds, otherwise a plain input box is shown. Bounds are
                // rounded inwards so that whole numbers stay in range: 0.5 to 3.7 becomes 1 to 3.
                bool changed = o.Min is double lo && o.Max is double hi
                    ? ImGui.SliderInt(o.Name, ref v, (int)Math.Ceiling(lo), (int)Math.Floor(hi))
                    : ImGui.InputInt(o.Name, ref v);
                if (changed) o.SetInt(v);
                break;
            }
            case DebugOptionKind.Float:
            {
                float v = o.FloatValue;
                bool changed = o.Min is double lo && o.Max is double hi
                    ? ImGui.SliderFloat(o.Name, ref v, (float)lo, (float)hi)
                    : ImGui.InputFloat(o.Name, ref v);
                if (changed) o.SetFloat(v);
                break;
            }
            case DebugOptionKind.Enum:
            {
                int i = o.EnumIndex;
                var names = o.EnumNames.ToArray();
                if (ImGui.Combo(o.Name, ref i, names, names.Length)) o.SetEnumIndex(i);
                break;
            }
            case DebugOptionKind.Action:
                if (ImGui.Button(o.Name)) o.Invoke();
                break;
        }
        if (!o.CanWrite && o.Kind != DebugOptionKind.Action) ImGui.EndDisabled();
        ImGui.PopID();
    }

    public void Dispose() => gui.Dispose();
}
