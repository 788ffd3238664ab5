namespace Vandra.Game.Frontend;

/// <summary>The hub's slots for the front end's managers, which register themselves when they wake.</summary>
public static class FrontendHub
{
    extension(Vandra)
    {
        public static CharacterManager? characterManager { get => Vandra.Get<CharacterManager>(); set => Vandra.Set(value); }
        public static LevelManager? levelManager { get => Vandra.Get<LevelManager>(); set => Vandra.Set(value); }
    }
}
