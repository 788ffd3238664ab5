using System.Numerics;

namespace Vandra.Engine.Tests.Rendering;

/// <summary>
/// The frame signature decides whether a window draws a frame again: every change that shows must change it,
/// and a frame where nothing changed must keep it.
/// </summary>
public class FrameSignatureTests
{
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly FrameSignature Signature = new();
        public readonly Camera Camera;
        public readonly Light Sun;
        public readonly MeshRenderer Box;
        public readonly Mesh Mesh;
        public readonly Image Panel;
        public readonly Text Label;
        public readonly InputField Field;

        public Scene()
        {
            var w = Tw.World;
            Camera = w.CreateObject("Main Camera").AddComponent<Camera>();
            Sun = w.CreateObject("Sun").AddComponent<Light>();
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, Vector3.One, Color32.White);
            Mesh = b.ToMesh("box");
            var go = w.CreateObject("Box");
            go.Transform.Position = new Vector3(0, 0, 5);
            Box = go.AddComponent<MeshRenderer>();
            Box.Mesh = Mesh;
            var canvas = Tw.Canvas();
            Panel = UIFactory.Panel(canvas.Transform, "panel", Color32.Gray);
            TestWorld.Place(Panel, 10, 10, 200, 100);
            Label = UIFactory.Label(canvas.Transform, "label", "hello");
            TestWorld.Place(Label, 10, 120, 200, 40);
            Field = UIFactory.Input(canvas.Transform, "field", "name", Color32.White);
            TestWorld.Place(Field, 10, 200, 300, 50);
            Tw.Tick();
        }

        public (ulong Scene, ulong Gui) Compute() => (Signature.Compute(Tw.World), Signature.ComputeGui(Tw.World));
        public void Dispose() => Tw.Dispose();
    }

    public static TheoryData<string> Changes() => new(Mutations.Keys);

    private static readonly Dictionary<string, Action<Scene>> Mutations = new()
    {
        ["camera moves"] = s => s.Camera.Transform.Position += new Vector3(0, 0.01f, 0),
        ["camera turns"] = s => s.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0),
        ["camera zooms"] = s => s.Camera.FieldOfView = 55,
        ["camera clears to a colour"] = s => s.Camera.Clear = CameraClear.SolidColor,
        ["sky colour"] = s => s.Tw.World.Render.SkyTop = new Color32(1, 2, 3),
        ["fog distance"] = s => s.Tw.World.Render.FogEnd = 100,
        ["sun turns"] = s => s.Sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0),
        ["sun dims"] = s => s.Sun.Intensity = 0.5f,
        ["a mesh moves"] = s => s.Box.Transform.Position += new Vector3(0.001f, 0, 0),
        ["a mesh is hidden"] = s => s.Box.Visible = false,
        ["a mesh is switched off"] = s => s.Box.GameObject.SetActive(false),
        ["a mesh is edited"] = s => s.Mesh.Apply(),
        ["a material's colour"] = s => s.Box.Material.Color = new Color32(200, 10, 10),
        ["a material turns transparent"] = s => s.Box.Material.Transparent = true,
        ["a new mesh appears"] = s => s.Tw.World.CreateObject("Other").AddComponent<MeshRenderer>().Mesh = s.Mesh,
        ["an image's colour"] = s => s.Panel.Color = new Color32(250, 0, 0),
        ["a bar fills"] = s => s.Panel.FillAmount = 0.5f,
        ["an image turns"] = s => s.Panel.Rotation = 30,
        ["an image gets a picture"] = s => s.Panel.Sprite = new Texture2D(2, 2),
        ["a text changes"] = s => s.Label.text = "hello!",
        ["a text grows"] = s => s.Label.FontSize = 30,
        ["a text turns bold"] = s => s.Label.Bold = true,
        ["a panel moves"] = s => { s.Panel.RectTransform!.AnchoredPosition += new Vector2(1, 0); s.Tw.Tick(); },
        ["a panel closes"] = s => { s.Panel.GameObject.SetActive(false); s.Tw.Tick(); },
        ["the screen is resized"] = s => s.Tw.World.Screen.Resize(1024, 768),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_that_shows_changes_the_signature(string change)
    {
        using var s = new Scene();
        var before = s.Compute();
        Assert.Equal(before, s.Compute());
        Mutations[change](s);
        Assert.NotEqual(before, s.Compute());
    }

    [Fact]
    public void Frames_in_which_nothing_changes_keep_their_signature()
    {
        using var s = new Scene();
        var first = s.Compute();
        s.Tw.Tick(30);
        Assert.Equal(first, s.Compute());
        // The same text again, as a new string, shows the same picture.
        s.Label.text = new string("hello".AsSpan());
        Assert.Equal(first, s.Compute());
    }

    [Fact]
    public void The_focused_field_changes_the_picture_as_its_caret_blinks_and_moves()
    {
        using var s = new Scene();
        s.Tw.ClickOn(s.Field);
        s.Tw.Type("abc");
        var typed = s.Compute();
        Assert.Equal(typed, s.Compute());
        // Half a blink later the caret is hidden.
        s.Tw.Tick((int)MathF.Ceiling(InputField.BlinkPeriod / 2 / TestWorld.Frame) + 1);
        var hidden = s.Compute();
        Assert.NotEqual(typed, hidden);
        s.Tw.TapKey(Key.Left);
        Assert.NotEqual(hidden, s.Compute());
    }

    private sealed class Overlay : Component
    {
        public bool Button;
        protected internal override void OnGUI()
        {
            if (Button) World.Gui.Button(new Rect(0, 0, 100, 20), "OK");
            else World.Gui.Label(new Rect(0, 0, 100, 20), "score");
        }
    }

    [Fact]
    public void Immediate_buttons_follow_the_pointer_and_labels_do_not()
    {
        using var s = new Scene();
        var overlay = s.Tw.World.CreateObject("Overlay").AddComponent<Overlay>();
        s.Tw.Tick();
        var label = s.Signature.ComputeGui(s.Tw.World);
        s.Tw.Input.InjectMouseMove(new Vector2(50, 10));
        s.Tw.Tick();
        Assert.Equal(label, s.Signature.ComputeGui(s.Tw.World));

        overlay.Button = true;
        s.Tw.Tick();
        var button = s.Signature.ComputeGui(s.Tw.World);
        Assert.NotEqual(label, button);
        s.Tw.Input.InjectMouseMove(new Vector2(60, 12));
        s.Tw.Tick();
        Assert.NotEqual(button, s.Signature.ComputeGui(s.Tw.World));
    }
}
