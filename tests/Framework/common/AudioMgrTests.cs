/*
 * Runs AudioMgr against a recording audio device, so starts, stops, prepares and releases can be
 * counted instead of heard. Make sets up the clips and creates the manager on the fixture's
 * loader; the caller takes over the fixture and disposes it. Play ties a source to a clip, and the
 * tests follow that tie through reuse, rebinding, fading and clearing, comparing the manager's
 * sources with the loader's live counts.
 */
using Demolition.Engine.Audio;
using KestrelBasic.Common;
using Kind = Demolition.Engine.Audio.RecordingAudioDevice.Kind;

namespace Demolition.Framework.Tests.Common;

public class AudioMgrTests
{
    private static (CommonFixture f, AudioMgr mgr) Make()
    {
        var f = new CommonFixture();
        // Half a second long: one frame of 0.2 seconds leaves it playing, while four frames, 0.8
        // seconds, outlast it.
        f.Write("Audio/a.wav", WavEncoder.Silence(0.5f, 1000));
        f.Write("Audio/b.wav", WavEncoder.Silence(0.5f, 1000));
        // The file exists and opens like an Ogg stream but holds no sound, so it fails when
        // decoded and not when looked up.
        f.Write("Audio/song.ogg", "OggS then nothing of use"u8.ToArray());
        var mgr = AudioMgr.Create(f.Loader);
        return (f, mgr);
    }

    [Fact]
    public void An_only_one_clip_keeps_its_source_and_restarts_it()
    {
        var (f, mgr) = Make();
        using var _ = f;
        Assert.Equal("AudioMgr", mgr.Node.Name);
        mgr.Play("Audio/a.wav", false, PlayType.OnlyOne, AudioType.effect);
        var first = mgr.Sources.Single();
        mgr.Play("Audio/a.wav", false, PlayType.OnlyOne, AudioType.effect);
        Assert.Same(first, mgr.Sources.Single());
        Assert.Equal(2, f.Audio.Starts("Audio/a.wav").Count());
        // Two starts with a single stop and a single prepare: the second play stops the running
        // source and starts it again with the clip it already holds.
        Assert.Single(f.Audio.Of(Kind.Stop));
        Assert.Single(f.Audio.Of(Kind.Prepare));
        Assert.False(first.mAS.playOnAwake);
    }

    [Fact]
    public void No_limit_takes_a_second_source_while_the_first_plays_and_reuses_the_first_once_both_ended()
    {
        var (f, mgr) = Make();
        using var _ = f;
        mgr.Play("Audio/a.wav", false, PlayType.NoLimit, AudioType.effect);
        f.Frame(0.2f);
        mgr.Play("Audio/a.wav", false, PlayType.NoLimit, AudioType.effect);
        Assert.Equal(2, mgr.Sources.Count);
        Assert.Equal(2, mgr.GetAllAS("Audio/a.wav")!.Count);
        // The later of the two plays gets 0.8 seconds here, so both sources are idle and the next
        // play can take the first instead of adding a third.
        f.Frames(4, 0.2f);
        Assert.All(mgr.Sources, s => Assert.False(s.IsPlay));
        mgr.Play("Audio/a.wav", false, PlayType.OnShot, AudioType.effect);
        Assert.Equal(2, mgr.Sources.Count);
        Assert.True(mgr.Sources[0].IsPlay);
        Assert.True(f.Audio.Starts("Audio/a.wav").Last().OneShot);
    }

    [Fact]
    public void Rebinding_a_source_releases_the_old_clip_unless_it_is_the_clip_asked_for()
    {
        var (f, mgr) = Make();
        using var _ = f;
        mgr.Play("Audio/a.wav", false, PlayType.NoLimit, AudioType.effect);
        f.Frames(4, 0.2f);
        mgr.Play("Audio/a.wav", false, PlayType.NoLimit, AudioType.effect);
        Assert.Contains("Audio/a.wav", mgr.LoadedClips);
        // The idle source is bound to the clip it already had, so the clip must stay loaded and
        // its count must not climb to 2.
        Assert.Equal(1, f.Loader.LiveCount("Audio/a.wav"));
        f.Frames(4, 0.2f);

        // The idle source moves to the other clip. That was the old clip's last source, so the
        // clip is released and its lookup gives null, not an empty list.
        mgr.Play("Audio/b.wav", false, PlayType.NoLimit, AudioType.effect);
        Assert.Single(mgr.Sources);
        Assert.Equal(new[] { "Audio/b.wav" }, mgr.LoadedClips);
        Assert.Equal(0, f.Loader.LiveCount("Audio/a.wav"));
        Assert.Equal("Audio/a.wav", f.Audio.Of(Kind.Release).Single().Key);
        Assert.Null(mgr.GetAllAS("Audio/a.wav"));
    }

    [Fact]
    public void Kind_volumes_reach_playing_sources_of_that_kind_only_and_a_fade_stops_the_source()
    {
        var (f, mgr) = Make();
        using var _ = f;
        Assert.Equal(1f, mgr.GetVoice(AudioType.back));
        mgr.Play("Audio/a.wav", true, PlayType.OnlyOne, AudioType.back);
        mgr.Play("Audio/b.wav", true, PlayType.OnlyOne, AudioType.effect);
        var back = mgr.GetAllAS("Audio/a.wav")!.Single().mAS;
        var fx = mgr.GetAllAS("Audio/b.wav")!.Single().mAS;
        mgr.SetVoice(AudioType.effect, 0.5f);
        Assert.Equal((1f, 0.5f), (back.volume, fx.volume));

        mgr.Stop("Audio/a.wav", 1f);
        // The fade lasts one second and lowers the volume evenly: about half is left after 30
        // frames, and the source has stopped by frame 61.
        f.Frames(30);
        Assert.InRange(back.volume, 0.4f, 0.6f);
        Assert.True(back.isPlaying);
        f.Frames(31);
        Assert.False(back.isPlaying);
        Assert.True(fx.isPlaying);

        // Set while no source of this kind is playing, so the volume has to be remembered and
        // applied by the next play.
        mgr.SetVoice(AudioType.back, 0.7f);
        mgr.Play("Audio/a.wav", true, PlayType.OnlyOne, AudioType.back);
        Assert.Equal(0.7f, back.volume);
        mgr.Stop("Audio/a.wav", 1f);
        f.Frames(10);
        // Playing again in mid-fade must cancel the fade and restore the volume; otherwise the 70
        // frames that follow would run the fade out and stop the source.
        mgr.Play("Audio/a.wav", true, PlayType.OnlyOne, AudioType.back);
        f.Frames(70);
        Assert.True(back.isPlaying);
        Assert.Equal(0.7f, back.volume);
    }

    [Fact]
    public void A_missing_or_damaged_clip_is_the_no_audio_error_and_takes_no_source()
    {
        var (f, mgr) = Make();
        using var _ = f;
        mgr.Play("Audio/none.wav", false, PlayType.NoLimit, AudioType.effect);
        mgr.Play("Audio/song.ogg", true, PlayType.OnlyOne, AudioType.back);
        Assert.Empty(mgr.Sources);
        Assert.Contains("[NoName]no audio:Audio/none.wav", f.Errors);
        Assert.Contains("[NoName]no audio:Audio/song.ogg", f.Errors);
        // The damaged file was found before it failed, so whatever was loaded for it has to be
        // given back.
        Assert.Equal(0, f.Loader.LiveCount("Audio/song.ogg"));
    }

    [Fact]
    public void Idle_sources_and_their_clips_are_dropped_and_DestroyAll_releases_everything()
    {
        var (f, mgr) = Make();
        using var _ = f;
        mgr.Play("Audio/a.wav", false, PlayType.NoLimit, AudioType.effect);
        mgr.Play("Audio/b.wav", true, PlayType.NoLimit, AudioType.back);
        // The first clip has run out by now, while the second loops and therefore survives
        // ClearNoUse.
        f.Frames(4, 0.2f);
        mgr.ClearNoUse();
        Assert.Single(mgr.Sources);
        Assert.Equal(new[] { "Audio/b.wav" }, mgr.LoadedClips);
        // The manager drops the source from its list at once, but the component leaves the node
        // with the next frame, so one is stepped before counting.
        f.Frame();
        Assert.Single(mgr.Node.GetComponents<AudioSource>());

        mgr.DestroyAll();
        f.Frame();
        Assert.True(mgr.Node.IsDestroyed);
        Assert.Equal(0, f.Loader.LiveCount("Audio/b.wav"));
        Assert.Empty(f.World.Audio.Voices);
    }

    [Fact]
    public void A_play_can_vary_pitch_and_volume_and_the_next_play_starts_plain()
    {
        var (f, mgr) = Make();
        using var _ = f;
        mgr.Play("Audio/a.wav", false, PlayType.OnShot, AudioType.effect, volumeScale: 0.5f, pitch: 1.2f);
        var shot = f.Audio.Starts("Audio/a.wav").Single();
        Assert.Equal((0.5f, 1.2f), (shot.Volume, shot.Pitch));
        // Lets the shot end so that its source is free for reuse; the plain play must then put
        // volume and pitch back to 1.
        f.Frames(4, 0.2f);
        mgr.Play("Audio/a.wav", false, PlayType.NoLimit, AudioType.effect);
        var plain = f.Audio.Starts("Audio/a.wav").Last();
        Assert.Equal((1f, 1f), (plain.Volume, plain.Pitch));
    }
}
