namespace Vandra.Game.Tests.Camera;

/// <summary>The view choice on the multiplayer page, as the match's allowed views come from it.</summary>
public sealed class ViewChoiceTests : MenuTest
{
    private ConnectionInfo Form => PageComponent<ConnectionInfo>("Multiplayer");

    [Fact]
    public void The_view_dropdown_shows_the_view_in_force_so_picking_both_views_takes_effect()
    {
        BootAndCreateFirstCharacter();
        Click("Button(Multiplayer)");
        Settle();
        // A fresh run allows first person only, and the page says so (it used to show both views while V did nothing).
        Assert.Equal(GameView.FPS, Vandra.gameManager!.GameViewType);
        Assert.Equal(1, Form.ViewSelect!.Value);
        Assert.Equal("第一人称", Form.ViewSelect.CaptionText!.text);

        Click("ViewSelect");
        Click("第一/第三人称");
        Assert.Equal(GameView.Both, Vandra.gameManager.GameViewType);

        // The page follows the record each time it opens, without writing it back.
        Click("Close");
        Settle();
        Vandra.gameManager.GameViewType = GameView.TPS;
        Click("Button(Multiplayer)");
        Settle();
        Assert.Equal(2, Form.ViewSelect.Value);
        Assert.Equal("第三人称", Form.ViewSelect.CaptionText.text);
        Assert.Equal(GameView.TPS, Vandra.gameManager.GameViewType);
    }
}
