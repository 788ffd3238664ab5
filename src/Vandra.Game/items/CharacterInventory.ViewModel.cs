namespace Vandra.Game.Items;

/// <summary>The first-person view model of the held item, built on the machine that moves the character.</summary>
public sealed partial class CharacterInventory
{
    private int _fpsBuiltFor = -2;
    private string _fpsBuiltItem = "";

    private void UpdateViewModel()
    {
        bool holder = character != null && character.IsController;
        var stack = HeldStack;
        string id = stack?.Item?.ItemID ?? "";
        if (!holder) { if (FPSEquipment != null) DestroyFps(); return; }
        if (_fpsBuiltFor == HeldIndex && _fpsBuiltItem == id)
        {
            // The eyes follow the body state.
            if (FPSEquipment != null && character != null)
            {
                var eyes = new Vector3(0, character.EyeHeight, 0);
                if (FPSEquipment.Transform.LocalPosition != eyes) FPSEquipment.Transform.LocalPosition = eyes;
            }
            return;
        }
        DestroyFps();
        _fpsBuiltFor = HeldIndex; _fpsBuiltItem = id;
        if (character == null) return;
        // Bare hands (or an item that is not a gun) reach as far as the hands; a gun sets its own reach.
        character.PrimaryWeaponDistance = character.DamageLength;
        if (stack?.Item == null) return;
        var view = new GameObject(World, "FPSItemView", Transform);
        view.Transform.LocalPosition = new Vector3(0, character.EyeHeight, 0);
        if (stack.Item.Weapon != null)
        {
            var gun = view.AddComponent<FPSWeaponEquipment>();
            gun.Setup(character, this, stack.Item, stack.NumTag);
            FPSEquipment = gun;
        }
        else if (stack.Item.Throw != null)
        {
            var t = view.AddComponent<FPSItemThrow>();
            t.Setup(character, this, stack.Item);
            FPSEquipment = t;
        }
        else if (stack.Item.Use != null)
        {
            var u = view.AddComponent<FPSItemUsing>();
            u.Setup(character, this, stack.Item);
            FPSEquipment = u;
        }
    }

    private void DestroyFps()
    {
        if (FPSEquipment != null && FPSEquipment) World.Lifecycle.DestroyImmediate(FPSEquipment.GameObject);
        FPSEquipment = null;
        _fpsBuiltFor = -2; _fpsBuiltItem = "";
    }
}
