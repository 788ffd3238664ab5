using static Vandra.Game.Content.UiKit;
using Vandra.Game.Frontend;

namespace Vandra.Game.Content;

/// <summary>Builds a level's in-match menu: its own canvas above the HUD, with the page "InGameMenu".</summary>
internal static class GameMenuPage
{
    public const int SortOrder = 40;

    public static InGameMenu Build(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "GameMenuCanvas", SortOrder);
        canvas.GameObject.SetActive(false);
        var go = new GameObject(world, "InGameMenuManager");
        go.SetActive(false);
        var menu = go.AddComponent<InGameMenu>();

        menu.Pages.Add(Page<GameMenuCanvas>(canvas.Transform, InGameMenu.PageName, out var page));
        var t = page.Transform;
        // The match stays in view, dimmed; the dim takes the clicks meant for what is under it.
        UIFactory.Panel(t, "Dim", Dim).RectTransform!.Stretch();
        var card = Panel(t, "MenuCard", Center, 0, 0, 440, 330, new Color32(22, 26, 36, 245)).Transform;
        Label(card, "MenuTitle", "菜单", 34, TopCenter, 0, 24, 380, 48, TextAnchor.MiddleCenter, bold: true);
        menu.StateLabel = Label(card, "MenuState", "", 20, TopCenter, 0, 76, 380, 30, TextAnchor.MiddleCenter, Muted);
        Button(card, "Button(Resume)", "继续游戏", TopCenter, 0, 130, 300, 64, page.Resume, primary: true, fontSize: 26);
        Button(card, "Button(QuitMatch)", "退出比赛", TopCenter, 0, 214, 300, 64, page.Disconnect, fontSize: 26);

        canvas.GameObject.SetActive(true);
        go.SetActive(true);
        return menu;
    }
}
