namespace Vandra.Engine.Tests.Rendering;

public class AudioTests
{
    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        private readonly HashSet<object> _playing = new();
        public readonly List<float> Volumes = new();
        public void Play(AudioClip clip, float volume, float pitch, bool loop, object source) { Calls.Add("play " + clip.Name); Volumes.Add(volume); _playing.Add(source); }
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

    [Theory]
    [InlineData(0f, 1f)]      // at the ear
    [InlineData(5f, 1f)]      // within the near distance
    [InlineData(55f, 0.5f)]   // half way between near and far
    [InlineData(105f, 0f)]    // at the far distance: not played
    [InlineData(1e6f, 0f)]
    public void A_spatial_source_fades_with_its_distance_from_the_listener_on_the_main_camera(float distance, float heard)
    {
        var output = new FakeOutput();
        using var world = new World(new WorldOptions { AudioOutput = output });
        using var _ = world.Enter();
        var eye = world.CreateObject("eye");
        eye.AddComponent<Camera>();
        eye.AddComponent<AudioListener>();
        // Another listener, off the main camera and nearer the source: the main camera's ear is the one heard through.
        var other = world.CreateObject("other");
        other.AddComponent<AudioListener>();
        other.Transform.Position = new System.Numerics.Vector3(distance, 0, 0);
        var go = world.CreateObject("speaker");
        go.Transform.Position = new System.Numerics.Vector3(distance, 0, 0);
        var src = go.AddComponent<AudioSource>();
        src.Spatial = true;
        src.MinDistance = 5;
        src.MaxDistance = 105;
        src.Clip = new AudioClip("shot", new float[100]);

        Assert.Same(eye.GetComponent<AudioListener>(), AudioListener.Current(world));
        src.PlayOneShot(src.Clip);
        src.Play();
        Assert.Equal(heard > 0 ? 2 : 0, src.PlayCount);
        Assert.All(output.Volumes, v => Assert.Equal(heard, v, 3));

        // A plain source is heard at its own volume wherever it is.
        src.Spatial = false;
        src.PlayOneShot(src.Clip);
        Assert.Equal(1f, output.Volumes[^1], 3);
    }

    [Fact]
    public void With_the_main_camera_deaf_the_first_enabled_listener_hears_and_with_none_spatial_sources_play_in_full()
    {
        var output = new FakeOutput();
        using var world = new World(new WorldOptions { AudioOutput = output });
        using var _ = world.Enter();
        var eye = world.CreateObject("eye");
        eye.AddComponent<Camera>();
        var deaf = eye.AddComponent<AudioListener>();
        deaf.Enabled = false;
        var far = world.CreateObject("far");
        far.Transform.Position = new System.Numerics.Vector3(1000, 0, 0);
        var ear = far.AddComponent<AudioListener>();
        Assert.Same(ear, AudioListener.Current(world));

        var src = world.CreateObject("speaker").AddComponent<AudioSource>();
        src.Spatial = true;
        src.Clip = new AudioClip("shot", new float[100]);
        src.Play();
        Assert.Equal(0, src.PlayCount); // 1000 units from the ear in use

        far.SetActive(false);
        Assert.Null(AudioListener.Current(world));
        src.Play();
        Assert.Equal(1, src.PlayCount);
        Assert.Equal(1f, output.Volumes[^1], 3);
    }
}
