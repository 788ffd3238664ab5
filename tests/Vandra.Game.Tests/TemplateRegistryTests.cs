namespace Vandra.Game.Tests;

/// <summary>
/// Peers compare their template registries when a client joins: a registry that grows with what a machine
/// happens to show (a character on Home) would turn clients away from a server that never showed it.
/// </summary>
public sealed class TemplateRegistryTests : MenuTest
{
    [Fact]
    public void The_registry_is_complete_at_start_and_showing_a_character_adds_nothing()
    {
        Boot();
        uint atStart = World.Templates.RegistryHash();
        int count = World.Templates.All.Count();
        Click("Button(EnterHome)");
        Settle();
        Click("Button(NewCharacter)");
        Settle();
        Click("Button(Create)");
        Settle();
        Assert.Equal("Home", CurrentPage);
        Assert.Equal(count, World.Templates.All.Count());
        Assert.Equal(atStart, World.Templates.RegistryHash());
    }
}
