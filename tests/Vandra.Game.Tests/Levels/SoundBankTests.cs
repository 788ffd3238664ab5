namespace Vandra.Game.Tests.Levels;

public class SoundBankTests
{
    [Fact]
    public void EverySoundIsAudibleFiniteAndWithinRange()
    {
        foreach (var name in SoundBank.Names)
        {
            var c = SoundBank.Get(name);
            Assert.True(c.Samples.Length > SoundBank.Rate / 50, name);
            Assert.All(c.Samples, s => Assert.True(float.IsFinite(s) && s >= -1 && s <= 1, name));
            Assert.True(c.Samples.Max(MathF.Abs) > 0.1f, $"{name} is silent");
        }
    }

    [Fact]
    public void EachWeaponClassHasItsOwnShot()
    {
        var shots = Enum.GetValues<WeaponSound>().Select(SoundBank.Gunshot).ToList();
        Assert.Equal(shots.Count, shots.Select(c => c.Name).Distinct().Count());
        Assert.True(SoundBank.Gunshot(WeaponSound.Sniper).Length > SoundBank.Gunshot(WeaponSound.SubmachineGun).Length);
    }
}
