/*
 * Runs one ImGui context on top of raylib's window, input and batch renderer. The constructor
 * creates the context and bakes its font atlas into a GPU texture, so a raylib window must already
 * be open. Each frame then goes in a fixed order: NewFrame makes the context current, feeds it the
 * input and opens the frame, the caller builds its widgets, and Render closes the frame and draws
 * the result. Render does not select the context itself, so the one set by NewFrame must still be
 * current.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>Our small ImGui backend on raylib: feeds mouse and keys in, draws ImGui's triangles with rlgl.</summary>
public sealed unsafe class RlImGui : IDisposable
{
    private const int Triangles = 0x0004;
    private readonly IntPtr context;
    private Texture2D atlas;

    private static readonly (KeyboardKey rl, ImGuiKey im)[] keys =
    {
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace), (KeyboardKey.Enter, ImGuiKey.Enter),
        (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter), (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.Space, ImGuiKey.Space),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
        (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V), (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Z, ImGuiKey.Z),
    };

    public RlImGui()
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null; // no imgui.ini in the working folder
        io.Fonts.AddFontDefault();
        // The pixels belong to ImGui, so the Image below only borrows the pointer and must not be
        // unloaded.
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int w, out int h, out _);
        var img = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        atlas = LoadTextureFromImage(img);
        // This id comes back as TextureId in the draw commands that use the font, and Render binds
        // it from there.
        io.Fonts.SetTexID((IntPtr)atlas.Id);
        // Frees ImGui's copy of the pixels, which is possible only once the upload above has read
        // them.
        io.Fonts.ClearTexData();
        ImGui.StyleColorsDark();
    }

    public bool WantsMouse => ImGui.GetIO().WantCaptureMouse;
    public bool WantsKeyboard => ImGui.GetIO().WantCaptureKeyboard;

    public void NewFrame(float dt)
    {
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(GetScreenWidth(), GetScreenHeight());
        // ImGui needs a time step above zero, so a zero or negative dt counts as 1/60 s.
        io.DeltaTime = dt > 0 ? dt : 1f / 60f;
        io.AddFocusEvent(IsWindowFocused());
        var m = GetMousePosition();
        io.AddMousePosEvent(m.X, m.Y);
        io.AddMouseButtonEvent(0, IsMouseButtonDown(MouseButton.Left));
        io.AddMouseButtonEvent(1, IsMouseButtonDown(MouseButton.Right));
        io.AddMouseButtonEvent(2, IsMouseButtonDown(MouseButton.Middle));
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) io.AddMouseWheelEvent(wheel.X, wheel.Y);
        foreach (var (rl, im) in keys) io.AddKeyEvent(im, IsKeyDown(rl));
        // The modifiers are sent besides their left and right keys, because ImGui tests shortcuts
        // such as Ctrl+C against these combined states.
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));
        // Each call takes one character off raylib's queue and 0 means it is empty, so several
        // characters typed within one frame all arrive.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) io.AddInputCharacter((uint)c);
        ImGui.NewFrame();
    }

    public void Render()
    {
        ImGui.Render();
        var data = ImGui.GetDrawData();
        // Flushes what was queued earlier, so it is still drawn under the culling state it was
        // queued with.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vtx = (ImDrawVert*)list.VtxBuffer.Data;
            var idx = (ushort*)list.IdxBuffer.Data;
            for (int ci = 0; ci < list.CmdBuffer.Size; ci++)
            {
                var cmd = list.CmdBuffer[ci];
                var clip = cmd.ClipRect;
                // ClipRect holds two corners, while the scissor wants a corner and a size: (10,
                // 20, 110, 70) becomes 100 by 50 at (10, 20).
                int sx = (int)clip.X, sy = (int)clip.Y, sw = (int)(clip.Z - clip.X), sh = (int)(clip.W - clip.Y);
                if (sw <= 0 || sh <= 0) continue;
                BeginScissorMode(sx, sy, sw, sh);
                Rlgl.Begin(Triangles);
                Rlgl.SetTexture((uint)cmd.TextureId); // after Begin: a mode change resets the texture
                for (uint i = 0; i < cmd.ElemCount; i++)
                {
                    // Checked once per triangle: if the batch is full it is flushed here, between
                    // triangles and not in the middle of one.
                    if (i % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
                    var v = vtx[cmd.VtxOffset + idx[cmd.IdxOffset + i]];
                    uint col = v.col;
                    // The colour is packed with red in the lowest byte and alpha in the highest,
                    // so 0xFF0000FF is opaque red.
                    Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.pos.X, v.pos.Y);
                }
                Rlgl.End();
                // The triangles are only queued until this flush, so it has to come before the
                // scissor ends or they would be drawn unclipped.
                Rlgl.DrawRenderBatchActive();
                EndScissorMode();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        UnloadTexture(atlas);
        ImGui.DestroyContext(context);
    }
}
