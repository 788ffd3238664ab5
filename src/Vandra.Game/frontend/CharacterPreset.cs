namespace Vandra.Game.Frontend;

/// <summary>One character type; its index in the list is the preset index.</summary>
public sealed class CharacterPreset
{
    /// <summary>The playable character object spawned for this preset.</summary>
    public Template? CharacterTemplate;
    public Texture2D? Icon;
    public Texture2D? Avatar;
    public string Name = "";
    public string Description = "";
    public int Price;
}
