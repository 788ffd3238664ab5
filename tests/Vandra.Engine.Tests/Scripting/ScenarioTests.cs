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
    [InlineData("expect-not ready", "t.vs:1: expect-not ready: a visible text shows 'ready'")]
    [InlineData("call Missing Method", "t.vs:1: call Missing Method: no object 'Missing' with a method 'Method'")]
    public void FailuresNameTheStepAndWhy(string script, string message)
    {
        Log.ToConsole = false;
        var err = new Fixture().Run(script);
        Assert.NotNull(err);
        Assert.StartsWith(message, err);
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
