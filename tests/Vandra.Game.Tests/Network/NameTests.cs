using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

public sealed class NameTests : NetGameTest
{
    [Fact]
    public void A_name_is_cleaned_once_on_entry_and_every_machine_shows_the_same_one_in_the_lobby_the_match_the_list_and_the_chat()
    {
        const string thumb = "👍🏽"; // one character of four UTF-16 units
        var raw = "\u202E" + string.Concat(Enumerable.Repeat(thumb, 17)) + "\u200B"; // an override, 17 characters, a zero-width space
        var clean = string.Concat(Enumerable.Repeat(thumb, 16));
        Assert.Equal(PlayerNames.MaxUnits, clean.Length);

        var host = Host();
        var a = JoinLobby(host, raw);
        Assert.True(RunUntil(() => Row(host, clean) != null && Row(a, clean) != null), "the lobby rows show the cleaned name on both machines");

        Lobby(a).GetReady();
        Assert.True(RunUntil(() => Row(host, clean)!.IsReady));
        Assert.True(Lobby(host).StartMatch());
        CharacterSystem? Character(GameNetwork p) => CharacterSystem.All(p.World).FirstOrDefault(c => c.UserName == clean);
        Assert.True(RunUntil(() => Character(host) != null && Character(a) is { IsMine: true }, 10), "the character carries the cleaned name on both machines");

        PlayersManager? List(GameNetwork p) => NetworkGameplayManager.Of(p.World)?.playersManager;
        Assert.True(RunUntil(() => new[] { host, a }.All(p => List(p)?.PlayerList.Any(d => d.Name == clean) == true)), "the players list");

        On(a, () => Character(a)!.SendChat("hi"));
        var line = MatchChat.NamePrefix + RichText.Escape(clean) + MatchChat.NameSuffix + "hi";
        Assert.True(RunUntil(() => new[] { host, a }.All(p => NetworkGameplayManager.Of(p.World)!.chatLog.Log.EndsWith(line))), "the chat sender");
        Assert.DoesNotContain(new[] { host, a }, p => CharacterSystem.All(p.World).Any(c => c.UserName.Contains('\u202E') || c.UserName.Contains('\u200B')));
    }
}
