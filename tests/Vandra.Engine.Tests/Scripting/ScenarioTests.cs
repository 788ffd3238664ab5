using System.Numerics;
using Vandra.Engine;

namespace Vandra.Engine.Tests.Scripting;

public class ScenarioTests
{
    [Theory]
    [InlineData("frames x", "frames needs a whole number")]
    [InlineData("frames -1", "frames needs a whole number")]
    [InlineData("click", "click needs an argument")]
    [InlineData("key NoSuchKey", "unknown key")]
    [InlineData("key Ctrl+", "unknown key")]
    [InlineData("key Hyper+A", "unknown key")]
    [InlineData("call Home", "call needs OBJECT METHOD")]
    [InlineData("jump around", "unknown step 'jump'")]
    [InlineData("clear now", "clear takes no argument")]
    [InlineData("expect 0", "expect 0 would pass on any widget showing 0; name the widget: expect NAME = 0")]
    [InlineData("expect 1:30", "name the widget: expect NAME = 1:30")]
    [InlineData("expect -5%", "name the widget: expect NAME = -5%")]
    [InlineData("expect = 5", "expect needs TEXT or NAME = TEXT")]
    [InlineData("expect-not Coins = ", "expect-not needs TEXT or NAME = TEXT")]
    [InlineData("hold W", "hold needs KEY SECONDS")]
    [InlineData("hold Q 0", "hold needs a number of seconds above 0")]
    [InlineData("hold W -1", "hold needs a number of seconds above 0")]
    [InlineData("hold W 601", "hold needs a number of seconds above 0 and at most 600")]
    [InlineData("hold NoKey 1", "hold needs KEY SECONDS")]
    [InlineData("mouse 10", "mouse needs DX DY")]
    [InlineData("mouse 1e9 0", "mouse needs DX DY")]
    [InlineData("mouse NaN 0", "mouse needs DX DY")]
    [InlineData("click-at -5 10", "click-at needs X Y")]
    [InlineData("mouse-button left", "mouse-button needs left|right|middle down|up")]
    [InlineData("mouse-button thumb down", "mouse-button needs left|right|middle down|up")]
    public void ParseReportsBadLinesWithTheirNumber(string line, string message)
    {
        var steps = ScenarioScript.Parse("# comment\n\nframes 1\n" + line + "\n", out var errors);
        Assert.Single(steps);
        var e = Assert.Single(errors);
        Assert.StartsWith("line 4:", e);
        Assert.Contains(message, e);
    }

    [Fact]
    public void ParseKeepsArgumentsWithSpacesAndChinese()
    {
        var steps = ScenarioScript.Parse("click 开始 游戏\ntype Player 1\ncall Home GiftGold\nexpect-not 金币不足!", out var errors);
        Assert.Empty(errors);
        Assert.Equal(["开始 游戏", "Player 1", "Home", "金币不足!"], steps.Select(s => s.Argument));
        Assert.Equal("GiftGold", steps[2].Extra);
        Assert.Equal(ScenarioOp.ExpectNot, steps[3].Op);
    }

    [Fact]
    public void ParseSplitsANamedWidgetFromItsText()
    {
        var steps = ScenarioScript.Parse("expect CoinPill = 0\nexpect-not Level 3 = 解锁\nexpect 第3关\nexpect-not 0\nclear", out var errors);
        Assert.Empty(errors);
        Assert.Equal([("CoinPill", "0"), ("Level 3", "解锁"), ("", "第3关"), ("", "0"), ("", "")], steps.Select(s => (s.Widget, s.Argument)));
        Assert.Equal(ScenarioOp.Clear, steps[4].Op);
    }

    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly Canvas Canvas;
        public int Clicks;
        public readonly InputField Field;
        public readonly Text Label;

        public Fixture()
        {
            Canvas = UIFactory.CreateCanvas(World, "Canvas");
            var b = UIFactory.Button(Canvas.Transform, "Button(Go)", "出发", Color32.Gray);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            b.OnClick.AddListener(() => { Clicks++; Label!.text = "clicked " + Clicks; });
            Field = UIFactory.Input(Canvas.Transform, "NameInput", "name", Color32.White);
            Field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 50));
            Label = UIFactory.Label(Canvas.Transform, "Status", "ready");
            Label.RectTransform!.Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(300, 40));
            World.Tick(1 / 60f);
        }

        public string? Run(string script)
        {
            var steps = ScenarioScript.Parse(script, out var errors);
            Assert.Empty(errors);
            return new ScenarioRunner(World, () => World.Tick(1 / 60f)) { WaitFrames = 5 }.Run(steps, "t.vs");
        }

        /// <summary>A label inside a named group, as a page or a counter is.</summary>
        public Text Group(string name, string text, float y)
        {
            var g = UIFactory.Rect(Canvas.Transform, name);
            g.Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(300, 40));
            var l = UIFactory.Label(g.Transform, "Value", text);
            l.RectTransform!.Stretch();
            return l;
        }
    }

    /// <summary>Hides its object after a number of frames, as a message that times out does.</summary>
    private sealed class HideAfter : Component
    {
        public int Frames;
        protected internal override void Update() { if (--Frames <= 0) GameObject.SetActive(false); }
    }

    [Fact]
    public void ClickByNameOrTextGoesThroughThePointer()
    {
        var f = new Fixture();
        Assert.Null(f.Run("click Button(Go)\nclick 出发\nexpect clicked 2\nexpect-not ready"));
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void TypingNeedsAFocusedFieldAndThenFillsIt()
    {
        var f = new Fixture();
        var err = f.Run("type hello");
        Assert.Equal("t.vs:1: type hello: no input field has the focus", err);
        Assert.Null(f.Run("click NameInput\ntype 小明 01\nkey Backspace\nkey Return"));
        Assert.Equal("小明 0", f.Field.text);
        Assert.False(f.Field.IsFocused);

        // A key with modifiers: select all, then typing replaces.
        Assert.Null(f.Run("click NameInput\nkey Ctrl+A\ntype 7777\nkey Shift+Home\ntype 1"));
        Assert.Equal("1", f.Field.text);
    }

    [Theory]
    [InlineData("click Nothing", "t.vs:1: click Nothing: no visible, interactable widget named or showing 'Nothing'")]
    [InlineData("frames 2\nexpect done", "t.vs:2: expect done: no visible text shows exactly 'done'")]
    [InlineData("expect-not ready", "t.vs:1: expect-not ready: a visible text still shows 'ready'")]
    [InlineData("expect Status = done", "t.vs:1: expect Status = done: no visible text of 'Status' shows exactly 'done' (it shows: ready)")]
    [InlineData("expect-not Status = ready", "t.vs:1: expect-not Status = ready: a visible text of 'Status' still shows 'ready'")]
    [InlineData("clear", "t.vs:1: clear: no input field has the focus")]
    [InlineData("call Missing Method", "t.vs:1: call Missing Method: no object 'Missing' with a method 'Method'")]
    public void FailuresNameTheStepAndWhy(string script, string message)
    {
        Log.ToConsole = false;
        var err = new Fixture().Run(script);
        Assert.NotNull(err);
        Assert.StartsWith(message, err);
    }

    /// <summary>Writes down, each frame, the held key, the pointer's movement and the right button.</summary>
    private sealed class InputLog : Component
    {
        public readonly List<string> Frames = new();
        protected internal override void Update() => Frames.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(World.Input.GetKey(Key.W) ? "W" : "-")}{(World.Input.GetKey(Key.LeftShift) ? "+shift" : "")} {World.Input.MouseDelta.X} {World.Input.MouseDelta.Y} {(World.Input.GetMouseButton(MouseButton.Right) ? "right" : "")}"));
    }

    [Fact]
    public void HoldKeepsAKeyDownForTheGamesSecondsAndTheMouseStepsFeedTheSamePathAsADevice()
    {
        var f = new Fixture();
        var log = f.World.CreateObject("Log").AddComponent<InputLog>();
        f.World.Tick(1 / 60f);
        log.Frames.Clear();
        float t0 = f.World.Time.unscaledTime;
        Assert.Null(f.Run("hold Shift+W 0.5"));
        Assert.InRange(f.World.Time.unscaledTime - t0, 0.5f, 0.55f);
        Assert.InRange(log.Frames.Count(l => l.StartsWith("W+shift", StringComparison.Ordinal)), 30, 31); // half a second of 60 frames a second
        Assert.Equal("- 0 0 ", log.Frames[^1]); // then let go

        log.Frames.Clear();
        Assert.Null(f.Run("mouse 12.5 -4\nmouse-button right down\nframes 2\nmouse-button right up"));
        Assert.Equal(["- 12.5 -4 ", "- 0 0 right", "- 0 0 right", "- 0 0 right", "- 0 0 "], log.Frames);

        // click-at goes through the UI's hit testing like a click on a named widget.
        f.World.UI.Layout();
        var r = f.World.Find("Button(Go)")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Null(f.Run(FormattableString.Invariant($"click-at {r.X + r.Width / 2} {r.Y + r.Height / 2}\nclick-at 1 1")));
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_hold_ends_in_a_game_whose_clock_stands_still()
    {
        var world = new World();
        var steps = ScenarioScript.Parse("hold W 1", out var errors);
        Assert.Empty(errors);
        int frames = 0;
        var err = new ScenarioRunner(world, () => { frames++; world.Tick(0); }).Run(steps, "t.vs");
        Assert.NotNull(err);
        Assert.Contains("did not advance", err);
        Assert.InRange(frames, ScenarioRunner.MaxHoldFramesPerSecond, ScenarioRunner.MaxHoldFramesPerSecond + 2);
    }

    [Fact]
    public void ExpectNotWaitsForTheTextToGoAndFailsOnlyWhenItStays()
    {
        var f = new Fixture();
        f.Label.GameObject.AddComponent<HideAfter>().Frames = 3;
        int start = f.World.Time.frameCount;
        Assert.Null(f.Run("expect-not ready"));
        Assert.InRange(f.World.Time.frameCount - start, 2, 4);

        var g = new Fixture();
        start = g.World.Time.frameCount;
        Assert.NotNull(g.Run("expect-not ready"));
        Assert.Equal(5, g.World.Time.frameCount - start);
    }

    [Fact]
    public void ExpectSkipsTextsOfAGroupThatIsLeaving()
    {
        var f = new Fixture();
        var caption = f.Group("Page", "人数", 0.4f);
        var group = caption.Transform.Parent!.GameObject.AddComponent<CanvasGroup>();
        Assert.Null(f.Run("expect 人数\nexpect Page = 人数"));
        group.Alpha = 0.6f;
        group.Leaving = true;
        Assert.NotNull(f.Run("expect 人数"));
        Assert.NotNull(f.Run("expect Page = 人数"));
        Assert.Null(f.Run("expect-not 人数"));
    }

    [Fact]
    public void ANamedExpectReadsOnlyThatWidget()
    {
        var f = new Fixture();
        var coins = f.Group("Coins", "5", 0.35f);
        var ammo = f.Group("Ammo", "0", 0.45f);
        Assert.Null(f.Run("expect Coins = 5\nexpect Ammo = 0\nexpect-not Coins = 0"));
        Assert.Null(f.Run("expect Value = 5"));
        var err = f.Run("expect Coins = 0");
        Assert.StartsWith("t.vs:1: expect Coins = 0: no visible text of 'Coins' shows exactly '0' (it shows: 5)", err);
        coins.text = "0";
        ammo.GameObject.SetActive(false);
        Assert.Null(f.Run("expect Coins = 0"));
    }

    [Fact]
    public void ClearEmptiesTheFocusedFieldWhereverTheCaretIs()
    {
        var f = new Fixture();
        Assert.Null(f.Run("click NameInput\ntype 小😀b\nkey Left\nkey Left"));
        var changes = new List<string>();
        f.Field.OnValueChanged.AddListener(changes.Add);
        Assert.Null(f.Run("clear"));
        Assert.Equal("", f.Field.text);
        Assert.True(f.Field.IsFocused);
        Assert.Equal([""], changes);
        Assert.Null(f.Run("clear\ntype x"));
        Assert.Equal("x", f.Field.text);
    }

    [Fact]
    public void HiddenAndDisabledWidgetsCannotBeClicked()
    {
        var f = new Fixture();
        f.World.Find("Button(Go)")!.GetComponent<Button>()!.Interactable = false;
        Assert.NotNull(f.Run("click Button(Go)"));
        f.World.Find("Button(Go)")!.GetComponent<Button>()!.Interactable = true;
        f.World.Find("Button(Go)")!.SetActive(false);
        Assert.NotNull(f.Run("click 出发"));
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void DumpListsVisibleWidgetsWithRectangles()
    {
        var f = new Fixture();
        var dump = ScenarioRunner.DumpUi(f.World);
        Assert.Contains("Canvas/Button(Go)/Text\tText\t出发\t", dump);
        Assert.Contains("Canvas/Button(Go)\tButton(Go)\t\t540,330,200,60", dump);
    }
}

public class GameStepTests
{
    private static (World w, ScenarioSteps steps, List<string> seen) Game()
    {
        var w = new World();
        var steps = ScenarioSteps.Of(w);
        var seen = new List<string>();
        steps.Add("note", needsArgument: true, (arg, _) => { seen.Add(arg + "@" + w.Time.frameCount); return arg == "bad" ? "a bad note" : null; });
        steps.Add("wait", needsArgument: false, (_, frame) => { frame(); frame(); return null; });
        steps.Add("click", needsArgument: false, (_, _) => "the game's click must never run");
        return (w, steps, seen);
    }

    [Fact]
    public void RegisteredStepsParseAndRunInOrderWithTheirArgumentAndFrames()
    {
        var (w, steps, seen) = Game();
        var script = ScenarioScript.Parse("note a b\nwait\nnote 小明\nframes 1\nnote end", out var errors, steps);
        Assert.Empty(errors);
        Assert.Equal([ScenarioOp.Game, ScenarioOp.Game, ScenarioOp.Game, ScenarioOp.Frames, ScenarioOp.Game], script.Select(s => s.Op));
        Assert.Equal("wait", script[1].Extra);
        Assert.Null(new ScenarioRunner(w, () => w.Tick(1 / 60f)).Run(script, "g.vs"));
        Assert.Equal(["a b@0", "小明@2", "end@3"], seen);
    }

    [Theory]
    [InlineData("note", null, "line 1: note needs an argument")]
    [InlineData("jump", null, "line 1: unknown step 'jump'")]
    [InlineData("note bad\nnote after", "g.vs:1: note bad: a bad note", null)]
    [InlineData("click Nothing", "g.vs:1: click Nothing: no visible, interactable widget named or showing 'Nothing'", null)]
    public void BadGameStepsAreReportedAndBuiltInStepsWin(string text, string? runError, string? parseError)
    {
        Log.ToConsole = false;
        var (w, steps, seen) = Game();
        var script = ScenarioScript.Parse(text, out var errors, steps);
        if (parseError != null) { Assert.Equal([parseError], errors); return; }
        Assert.Empty(errors);
        var err = new ScenarioRunner(w, () => w.Tick(1 / 60f)) { WaitFrames = 2 }.Run(script, "g.vs");
        Assert.Equal(runError, err);
        Assert.DoesNotContain(seen, s => s.StartsWith("after", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheRegistryGameVerbsAreUnknownAndAWorldWithoutItRefusesThem()
    {
        var (_, steps, _) = Game();
        ScenarioScript.Parse("note x", out var errors);
        Assert.Equal(["line 1: unknown step 'note'"], errors);
        var script = ScenarioScript.Parse("note x", out _, steps);
        var other = new World();
        Assert.Equal("g.vs:1: note x: no game step 'note'", new ScenarioRunner(other, () => other.Tick(1 / 60f)).Run(script, "g.vs"));
        Assert.Throws<ArgumentException>(() => steps.Add("two words", false, (_, _) => null));
        Assert.Throws<ArgumentException>(() => steps.Add("", false, (_, _) => null));
    }
}
