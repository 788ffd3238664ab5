
namespace Vandra.Game.Player;

/// <summary>Whether this world may make sounds (the profile's sound switch).</summary>
public static class SoundGate
{
    public static bool On(World world) => world.FindObjectOfType<DataManager>()?.AudioOn ?? world.Prefs.GetInt(Common.ST_AudioOn, 1) == 1;

    public static void Play(AudioSource? source, AudioClip? clip, float volume = 1)
    {
        if (source == null || clip == null || !source.IsActiveAndEnabled || !On(source.World)) return;
        source.PlayOneShot(clip, volume);
    }
}
