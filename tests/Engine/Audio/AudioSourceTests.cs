/*
 * Plays silent clips in a world whose audio device records what it is told, then checks both the
 * state the source reports and those records. Make wires up the world, device and source; a test
 * sets a clip, calls Play or PlayOneShot, and Frames steps the world to move playback on. Playback
 * time comes from the dt handed to World.Step, not from a clock, so clip lengths can be counted in
 * steps.
 */
using Demolition.Engine.Audio;
using Demolition.Engine.Scene;
using Kind = Demolition.Engine.Audio.RecordingAudioDevice.Kind;

namespace Demolition.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip Clip(string key, float seconds) => AudioClipReader.Read(key, WavEncoder.Silence(seconds, 1000), out _)!;

    private static (World, RecordingAudioDevice, AudioSource) Make()
    {
        var world = new World();
        var device = new RecordingAudioDevice();
        world.Audio.Device = device;
        var src = world.CreateNode("speaker").AddComponent<AudioSource>();
        return (world, device, src);
    }

    private static void Frames(World w, int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_unscaled_time_and_a_loop_plays_on()
    {
        var (world, device, src) = Make();
        using var _ = world;
        // At scale zero scaled time stands still, so the 0.3 s reached below can only have come
        // from unscaled time.
        world.Time.TimeScale = 0;
        src.clip = Clip("once", 0.35f);
        src.Play();
        Frames(world, 3);
        Assert.True(src.isPlaying);
        Assert.Equal(0.3f, src.time, 3);
        // The fourth step brings the total to 0.4 s, past the clip's 0.35 s.
        Frames(world, 1);
        Assert.False(src.isPlaying);
        Assert.Equal(new[] { Kind.Start, Kind.Stop }, device.Entries.Where(e => e.Key == "once").Select(e => e.Kind));

        src.clip = Clip("loop", 0.25f);
        src.loop = true;
        src.pitch = 2f;
        src.Play();
        // Ten steps of 0.1 s at pitch 2 cover 2 s of clip, eight whole passes of 0.25 s, so the
        // time wraps back to 0.
        Frames(world, 10);
        Assert.True(src.isPlaying);
        Assert.Equal(0.0f, src.time, 3);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_keep_the_source_busy_and_stop_with_it()
    {
        var (world, device, src) = Make();
        using var _ = world;
        src.PlayOneShot(Clip("shot", 0.25f), 0.5f);
        Assert.True(src.isPlaying);
        Frames(world, 3);
        Assert.False(src.isPlaying);

        src.clip = Clip("main", 1f);
        src.Play();
        src.PlayOneShot(Clip("shot2", 1f));
        src.volume = 0.8f;
        Assert.Equal(2, src.VoiceCount);
        // ToDictionary throws on a repeated key, so this also requires that no voice had its
        // volume applied twice.
        var applied = device.Of(Kind.Apply).ToDictionary(e => e.Key, e => e.Volume);
        Assert.Equal(0.8f, applied["main"], 4);
        Assert.Equal(0.8f, applied["shot2"], 4);
        Assert.Equal(0.5f, device.Starts("shot").Single().Volume);

        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(2, device.Of(Kind.Stop).Count(e => e.Key is "main" or "shot2"));
    }

    [Fact]
    public void A_deactivated_source_falls_silent_and_play_on_awake_starts_it_again()
    {
        var (world, device, src) = Make();
        using var _ = world;
        src.clip = Clip("hum", 5f);
        src.loop = true;
        src.Play();
        src.Node.SetActive(false);
        Assert.False(src.isPlaying);
        src.Node.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.Equal(2, device.Starts("hum").Count());
        src.playOnAwake = false;
        src.Node.SetActive(false);
        src.Node.SetActive(true);
        Assert.False(src.isPlaying);
        src.Play();
        // Had Play done nothing, the expected count would be 0 while two starts are already
        // recorded, so only a third start passes.
        Assert.Equal(src.isPlaying ? 3 : 0, device.Starts("hum").Count());
        world.Destroy(src.Node);
        world.Step(0.1f);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void Mute_and_master_volume_reach_the_device_and_a_new_device_takes_them_over()
    {
        var (world, device, _) = Make();
        using var __ = world;
        world.Audio.MasterVolume = 0.5f;
        Assert.Equal(0.5f, device.MasterVolume);
        world.Audio.Muted = true;
        Assert.Equal(0f, device.MasterVolume);
        var next = new RecordingAudioDevice();
        // Handing over a device pushes the volume in effect, here 0 because of the mute; the
        // stored 0.5 survives and returns on unmuting.
        world.Audio.Device = next;
        Assert.Equal(0f, next.MasterVolume);
        world.Audio.Muted = false;
        Assert.Equal(0.5f, next.MasterVolume);
    }
}
