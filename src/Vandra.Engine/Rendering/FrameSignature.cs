using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vandra.Engine;

/// <summary>
/// A 64-bit digest of everything a frame's picture is made from: the screen size, the render settings, the main
/// camera, the lights, every active mesh renderer (mesh, material, placement), the UI's draw list with each
/// graphic's look and the focused field's caret and selection (<see cref="Compute"/>), and the immediate GUI's
/// commands, which are recorded later in the frame (<see cref="ComputeGui"/>). Two frames with the same signatures
/// show the same picture, so a window may keep the last one on screen instead of drawing it again.
/// Computed without allocating; its lists are kept between frames.
/// </summary>
public sealed class FrameSignature
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private ulong _h;

    public ulong Compute(World world)
    {
        _h = 0x9E3779B97F4A7C15;
        Add(world.Screen.Width); Add(world.Screen.Height);
        AddSettings(world.Render);
        var cam = Camera.Main(world);
        if (cam != null) AddCamera(cam);
        else Add(0x5EED);

        world.Objects.FindObjectsOfType(_lights);
        Add(_lights.Count);
        foreach (var l in _lights)
        {
            Add(l.Enabled); Add((int)l.Kind); Add(l.Color); Add(l.Intensity); Add(l.Range);
            Add(l.Transform.Position); Add(l.Transform.Rotation);
        }

        world.Objects.FindObjectsOfType(_renderers);
        Add(_renderers.Count);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !r.Visible || r.Mesh == null) { Add(0); continue; }
            Add(r.GameObject.Layer);
            AddMesh(r.Mesh); AddMesh(r.FarMesh);
            Add(r.FarDistance); Add(r.DrawDistance);
            var m = r.Material;
            Add(m.Color); Add(m.Unlit); Add(m.Transparent);
            Add(r.Transform.LocalToWorld);
        }

        var items = world.UI.DrawList;
        Add(items.Count);
        for (int i = 0; i < items.Count; i++) AddItem(items[i]);
        if (world.UI.Focused is InputField { IsFocused: true } field)
        {
            Add(field);
            Add(field.CaretPosition); Add(field.SelectionAnchor);
            Add(field.CaretShown(world.Time.unscaledTime));
        }
        return _h;
    }

    /// <summary>The digest of the immediate GUI's commands of this frame, and of the pointer when they hold a button.</summary>
    public ulong ComputeGui(World world)
    {
        _h = 0x85EBCA77C2B2AE63;
        var commands = world.Gui.Commands;
        Add(commands.Count);
        bool buttons = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            Add((int)c.Kind); Add(c.Rect); Add(c.Text); Add(c.FontSize); Add(c.Color);
            buttons |= c.Kind == GuiCommandKind.Button;
        }
        // Buttons light up under the pointer and darken while it is held.
        if (buttons)
        {
            var input = world.Input;
            Add(input.HasPointer); Add(input.MousePosition.X); Add(input.MousePosition.Y); Add(input.GetMouseButton(MouseButton.Left));
        }
        return _h;
    }

    private void AddSettings(RenderSettings s)
    {
        Add(s.Fog); Add(s.FogColor); Add(s.FogStart); Add(s.FogEnd);
        Add(s.AmbientColor); Add(s.SkyTop); Add(s.SkyHorizon);
    }

    private void AddCamera(Camera c)
    {
        Add(c); Add(c.FieldOfView); Add(c.NearClip); Add(c.FarClip); Add(c.BackgroundColor); Add((int)c.Clear);
        Add((int)c.CullingMask); Add(c.Viewport);
        Add(c.Transform.Position); Add(c.Transform.Rotation);
    }

    private void AddMesh(Mesh? m)
    {
        if (m == null) { Add(0); return; }
        Add(m); Add(m.Version);
    }

    private void AddItem(in UIDrawItem it)
    {
        var g = it.Graphic;
        if (!g) { Add(0); return; }
        Add(g); Add(it.Screen); Add(it.Clip); Add(it.Alpha); Add(it.Leaving);
        Add(it.Canvas != null ? it.Canvas.Scale : 1);
        Add(g.Color);
        switch (g)
        {
            case Image img:
                if (img.Sprite != null) { Add(img.Sprite); Add(img.Sprite.Version); }
                Add((int)img.Shape); Add(img.CornerRadius); Add(img.PreserveAspect);
                Add(img.OutlineWidth); Add(img.OutlineColor);
                Add(img.GradientBottom.HasValue); if (img.GradientBottom is { } gb) Add(gb);
                Add(img.FillAmount); Add(img.Rotation);
                break;
            case Text t:
                Add(t.text); Add(t.FontSize); Add((int)t.Alignment); Add(t.RichText); Add(t.Wrap);
                Add(t.ShrinkToFit); Add(t.MinFontSize); Add(t.Bold); Add(t.Shadow);
                break;
        }
    }

    private void Add(ulong v) => _h = BitOperations.RotateLeft(_h ^ (v * 0xC2B2AE3D27D4EB4F), 31) * 0x9E3779B97F4A7C15;
    private void Add(int v) => Add((ulong)(uint)v);
    private void Add(bool v) => Add(v ? 1UL : 2UL);
    private void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    private void Add(Color32 c) => Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    private void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    private void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    private void Add(Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }
    private void Add(string s) => Add(string.GetHashCode(s, StringComparison.Ordinal));
    private void Add(object o) => Add(RuntimeHelpers.GetHashCode(o));

    private void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M41); Add(m.M42); Add(m.M43);
    }
}
