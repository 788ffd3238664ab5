using Vandra.Engine;

namespace Vandra.Game.Tests;

public class MenuFlowTests : MenuTest
{
    [Fact]
    public void Fresh_install_goes_from_welcome_to_the_no_role_home_and_creates_a_character()
    {
        Boot();
        Assert.Equal("Welcome", CurrentPage);
        Assert.True(Shows("VANDRA"));
        Click("Button(EnterHome)");
        Settle();
        Assert.Equal("Home", CurrentPage);
        Assert.False(PageShown("Welcome"));
        Assert.Equal(BannerLocation.MainBanner, Vandra.gameManager!.Location);
        Assert.Equal(new[] { "ShowBanner", "ShowYS" }, World.Host.CallLog.Where(c => c.StartsWith("Show", StringComparison.Ordinal)).Take(2));
        Assert.True(Shows("还没有角色"));
        Assert.False(CanClick("Button(Start)"));
        Click("Button(NewCharacter)");
        Settle();
        Assert.Equal("ChangeCharacter", CurrentPage);
        Assert.True(Shows("创建角色"));
        var page = PageComponent<ChangeCharacterPanel>("ChangeCharacter");
        Assert.Matches("^Player_[0-9]{3,4}$", page.NameInputField!.text);
        Assert.True(page.CharacterItems[0].IsOn);
        var name = page.NameInputField.text;
        Click("Button(Create)");
        Settle();
        Assert.Equal("Home", CurrentPage);
        Assert.True(Shows(name));
        Assert.True(Shows("新兵"));
        Assert.True(Shows("海岛"));
        Assert.Equal(name, Vandra.gameManager.UserName);
        Assert.NotNull(World.Find("PreviewCharacter"));
    }
}
