using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests;

public class CharacterWidgetTests : MenuTest
{
    private static RectTransform Card(Transform parent)
    {
        var rt = UIFactory.Rect(parent, "Card");
        rt.SizeDelta = new Vector2(150, 200);
        return rt;
    }

    [Fact]
    public void Preset_cards_are_centred_in_a_wider_view_and_carry_their_presets()
    {
        Boot();
        var canvas = UIFactory.CreateCanvas(World, "Cards");
        var view = UIFactory.Rect(canvas.Transform, "View");
        view.SizeDelta = new Vector2(1000, 220);
        var content = UIFactory.Rect(view.Transform, "Content");
        var go = new GameObject(World, "Loader");
        go.SetActive(false);
        var loader = go.AddComponent<GUICharacterPresetLoader>();
        loader.CardTemplate = Card;
        loader.Canvas = content;
        loader.View = view;
        loader.Description = UIFactory.Label(canvas.Transform, "Desc", "");
        go.SetActive(true);
        Tick();
        var cards = content.GetComponentsInChildren<GUICharacterPreset>();
        Assert.Equal(6, cards.Length);
        Assert.Equal(new Vector2(35 + 75, 5), cards[0].GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(1000, content.SizeDelta.X);
        Assert.Equal(new[] { false, true, true, true, true, true }, cards.Select(c => c.Locked));
        cards[3].Hover();
        Assert.Equal("冷静的狙击手，远距离一击致命。", loader.Description.text);
    }

    [Fact]
    public void Badges_list_the_saved_characters_and_play_the_chosen_one()
    {
        BootAndCreateFirstCharacter("Ann");
        var creator = World.FindObjectOfType<CharacterCreatorCanvas>()!;
        Vandra.characterManager!.CharacterIsLocked[1] = false;
        Vandra.characterManager!.SelectCreateCharacter(1);
        Assert.True(Vandra.characterManager!.CreateCharacter("Ben"));
        var canvas = UIFactory.CreateCanvas(World, "Badges");
        creator.Canvas = UIFactory.Rect(canvas.Transform, "List");
        creator.BadgeTemplate = p => { var r = UIFactory.Rect(p, "Badge"); r.SizeDelta = new Vector2(300, 72); return r; };
        creator.StartRoutine(creator.LoadCharacters());
        var badges = creator.Canvas.GetComponentsInChildren<CharacterBadge>();
        Assert.Equal(new[] { "Ann", "Ben" }, badges.Select(b => b.CharacterData.PlayerName));
        Assert.Equal(new Vector2(5, 77), badges[1].GetComponent<RectTransform>()!.AnchoredPosition);
        badges[1].PlayThisCharacter();
        Assert.Equal("Ben", Vandra.characterManager!.SelectedCharacter.PlayerName);
        Assert.Equal("Home", CurrentPage);
    }
}
