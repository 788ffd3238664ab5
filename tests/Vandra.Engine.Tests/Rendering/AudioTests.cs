namespace Vandra.Engine.Tests.Rendering;

public class AudioTests
{
    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        private readonly HashSet<object> _playing = new();
        public void Play(AudioClip clip, float volume, float pitch, bool loop, object source) { Calls.Add("play " + clip.Name); _playing.Add(source); }
        public void Stop(object source) { Calls.Add("stop"); _playing.Remove(source); }
        public bool IsPlaying(object source) => _playing.Contains(source);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 1f)]
    public void Mix_volumes_are_clamped_to_0_1_and_multiply_by_channel(float set, float master, float gain)
    {
        var audio = new AudioSystem(null) { MasterVolume = set, EffectsVolume = 1, MusicVolume = 0.5f };
        Assert.Equal(master, audio.MasterVolume);
        Assert.Equal(gain, audio.Gain(AudioChannel.Effects), 5);
        Assert.Equal(gain * 0.5f, audio.Gain(AudioChannel.Music), 5);
    }

    [Fact]
    public void A_muted_source_plays_nothing_and_muting_stops_it()
    {
        var output = new FakeOutput();
        using var world = new World(new WorldOptions { AudioOutput = output });
        var src = world.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = new AudioClip("beep", new float[2205]);
        Assert.Equal(0.1f, src.Clip.Length, 4);

        src.Play();
        Assert.True(src.IsPlaying);
        src.Mute = true;
        Assert.False(src.IsPlaying);
        src.Play();
        src.PlayOneShot(src.Clip);
        Assert.Equal(1, src.PlayCount);
        Assert.Equal(["play beep", "stop"], output.Calls);

        src.Mute = false;
        src.GameObject.SetActive(false);
        src.Play();
        Assert.Equal(1, src.PlayCount);
    }

    [Fact]
    public void Play_on_enable_starts_when_the_source_is_enabled()
    {
        var output = new FakeOutput();
        using var world = new World(new WorldOptions { AudioOutput = output });
        var go = world.CreateObject("speaker");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = new AudioClip("loop", new float[100]);
        src.PlayOnEnable = true;
        go.SetActive(true);
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.False(src.IsPlaying);
    }
}
