/*
 * Compares the sounds the game starts and stops with the events that should cause them. Listen
 * swaps in a recording device that stamps each entry with the world's frame count, and the tests
 * note input, breaks and state changes in the same frame numbers, so both sides can be matched
 * exactly. One test plays a whole level, the others cover volume and mute settings and a damaged
 * clip.
 */
using Demolition.Autoplay;
using Demolition.Engine.Audio;
using Demolition.Engine.Destruction;
using Demolition.Engine.Input;
using Demolition.Engine.Reactive;
using Demolition.Engine.UI;
using Demolition.Game.Tests.Content;
using KestrelBasic.Common;
using KestrelGame.Audio;
using KestrelGame.Game;
using R3;
using Kind = Demolition.Engine.Audio.RecordingAudioDevice.Kind;

namespace Demolition.Game.Tests.Audio;

/// <summary>The game played headless to the finish on a recording audio device: what would have been heard, frame by frame.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Call this before the first step, or sounds started earlier are missing from the record. The
    /// frame count is passed as a function so that it is read at each entry.
    /// </summary>
    private static RecordingAudioDevice Listen(HeadlessSession s)
    {
        var device = new RecordingAudioDevice(() => s.World.Time.FrameCount);
        s.World.Audio.Device = device;
        return device;
    }

    [Fact]
    public void A_level_played_to_the_finish_sounds_the_gun_while_firing_each_break_up_to_the_limit_the_rumble_and_the_chime()
    {
        using var s = new HeadlessSession(1);
        var device = Listen(s);
        s.Step();
        var breaks = new Dictionary<int, int>();
        // Counts the broken pieces per frame, because the limit on cracks also applies per frame.
        s.World.FindObjectOfType<Connectivity>()!.PieceBroken += (_, _) => breaks[s.World.Time.FrameCount] = breaks.GetValueOrDefault(s.World.Time.FrameCount) + 1;
        var presses = new List<(Message.Input.Type type, int frame)>();
        using var input = MessageBroker.Receive<Message.Input>()
            .Where(m => m.type != Message.Input.Type.Drag)
            .Subscribe(m => presses.Add((m.type, s.World.Time.FrameCount)));
        // -1 means not seen yet; smokeFrame keeps the first frame that qualifies.
        int smokeFrame = -1, finishFrame = -1;
        // The game manager hears the rate first and shows the smoke; the sounds notice it in their next update.
        using var smoke = MessageBroker.Receive<Message.ConnectionRate>()
            .Subscribe(_ => { if (smokeFrame < 0 && s.Manager.IsSmokeShown) smokeFrame = s.World.Time.FrameCount; });
        using var finish = s.Manager.gameState.Where(st => st == GameState.GameFinish).Subscribe(_ => finishFrame = s.World.Time.FrameCount);

        var player = new AutoplayPlayer(new AutoplaySettings());
        int frame = 0;
        void Play()
        {
            player.BeforeStep(s.World, frame);
            s.Frame();
            player.AfterStep(s.World, frame++);
        }
        while (s.State != GameState.Playing && frame < 600) Play();
        for (int i = 0; i < 120; i++) Play();
        // The finger comes up for a moment, then the player takes the stick again for the rest of the level.
        s.World.Input.SetPointer(s.World.Input.PointerPosition, false);
        // The player is left out for 20 frames so the finger stays up. Its return gives a second
        // finger down, which the check for at least two needs.
        s.Step(20);
        while (s.State == GameState.Playing && frame < 60 * 90) Play();
        // Leaves time after the finish for the gun's fade and the closing sounds to be recorded.
        s.Step(30);
        Assert.False(player.Failed, player.Message);
        Assert.Equal(GameState.GameFinish, s.State);

        // The gun's loop starts on each finger down and fades out after each finger up, or when the level is won.
        var gunStarts = device.Starts(GameSounds.GunLoop).ToList();
        var gunStops = device.Of(Kind.Stop).Where(e => e.Key == GameSounds.GunLoop).ToList();
        var downs = presses.Where(p => p.type == Message.Input.Type.PointerDown).Select(p => p.frame).ToList();
        Assert.True(downs.Count >= 2, $"{downs.Count} finger downs");
        Assert.Equal(downs, gunStarts.Select(e => e.Frame));
        Assert.All(gunStarts, e => Assert.True(e.Loop));
        var ends = presses.Where(p => p.type == Message.Input.Type.PointerUp && p.frame < finishFrame).Select(p => p.frame).ToList();
        // If the level is won with the finger still down, the last loop has no finger up of its
        // own. With two downs and one up, the finish frame becomes the second end.
        if (ends.Count < downs.Count) ends.Add(finishFrame);
        // The counts are compared first because Zip silently stops at the shorter list.
        Assert.Equal(ends.Count, gunStops.Count);
        // The stop must come after its cause, but within ten frames, which is the room given to
        // the fade.
        foreach (var (end, stop) in ends.Zip(gunStops)) Assert.InRange(stop.Frame, end + 1, end + 10);

        // One crack per piece broken loose in a frame, up to the limits per frame and at once.
        var breakKeys = GameSounds.Breaks.ToHashSet();
        var breakEntries = device.Entries.Where(e => breakKeys.Contains(e.Key)).ToList();
        Assert.NotEmpty(breaks);
        int checkedFrames = 0;
        foreach (var (at, broken) in breaks)
        {
            // Cracks still sounding are the starts minus the stops of earlier frames; entries of
            // this same frame are left out.
            int alive = breakEntries.Count(e => e.Kind == Kind.Start && e.Frame < at) - breakEntries.Count(e => e.Kind == Kind.Stop && e.Frame < at);
            // The smallest of three numbers wins: pieces broken, the limit per frame and the free
            // places. With five pieces broken and one place free, one crack is expected; Max keeps
            // the free places from going below zero.
            int expected = Math.Min(Math.Min(broken, GameSounds.BreaksPerFrame), Math.Max(0, GameSounds.BreaksAtOnce - alive));
            Assert.Equal(expected, breakEntries.Count(e => e.Kind == Kind.Start && e.Frame == at));
            if (expected > 0) checkedFrames++;
        }
        // Guards against a run in which nearly every break expected silence and the loop proved
        // little.
        Assert.True(checkedFrames > 10, $"{checkedFrames} frames with cracks");
        var starts = breakEntries.Where(e => e.Kind == Kind.Start).ToList();
        Assert.All(starts, e => Assert.True(e.OneShot));
        // Some pitches may coincide, so only more than half have to be distinct.
        Assert.True(starts.Select(e => e.Pitch).Distinct().Count() > starts.Count / 2, "pitches vary");
        Assert.True(starts.Select(e => e.Key).Distinct().Count() == GameSounds.Breaks.Length, "every crack is heard");

        // The rumble may start in the frame the smoke is seen or one later, depending on which
        // updates first.
        Assert.InRange(device.Starts(GameSounds.Rumble).Single().Frame, smokeFrame, smokeFrame + 1);
        Assert.Equal(new[] { finishFrame }, device.Starts(GameSounds.Chime).Select(e => e.Frame));
        var music = device.Starts(GameSounds.Music).Single();
        Assert.True(music.Loop);
        Assert.Equal(GameSounds.DefaultMusicVolume, music.Volume);
        Assert.Contains(device.Starts(GameSounds.Click), e => e.Frame <= downs[0]);
        // Nothing of the sound went wrong (the statistics and house-ad services are absent here and say so).
        Assert.DoesNotContain(s.Logs, l => l.level == Demolition.Engine.Logging.LogLevel.Error && (l.text.Contains("audio") || l.text.Contains("sound")));
    }

    [Fact]
    public void M_mutes_and_unmutes_and_the_volumes_and_mute_are_kept_in_the_settings_store()
    {
        using var s = new HeadlessSession(1);
        var device = Listen(s);
        s.Step(2);
        var sounds = s.World.FindObjectOfType<GameSounds>()!;
        // Sets the baseline, so the zero after the key press is known to come from muting.
        Assert.Equal(1f, device.MasterVolume);
        s.World.Input.TapKey(Key.M);
        s.Step();
        Assert.Equal(0f, device.MasterVolume);
        Assert.Equal(1, s.World.Settings.GetInt(GameSounds.MutedKey));
        s.World.Input.TapKey(Key.M);
        s.Step();
        Assert.Equal(1f, device.MasterVolume);
        Assert.Equal(0, s.World.Settings.GetInt(GameSounds.MutedKey));

        sounds.SetVolume(AudioType.effect, 0.25f);
        // Deliberately above the range: 2 is stored and applied as 1.
        sounds.SetVolume(AudioType.back, 2f);
        sounds.SetMuted(true);
        Assert.Equal(0.25f, s.World.Settings.GetFloat(GameSounds.EffectVolumeKey));
        Assert.Equal(1f, s.World.Settings.GetFloat(GameSounds.MusicVolumeKey));
        var mgr = s.World.FindObjectOfType<AudioMgr>()!;
        // The new volume must also reach the music already playing, not just later starts.
        Assert.Equal(1f, mgr.GetAllAS(GameSounds.Music)!.Single().mAS.volume);
        Assert.Equal(0.25f, mgr.GetVoice(AudioType.effect));
    }

    [Fact]
    public void Stored_volumes_and_mute_are_taken_up_at_start_and_missing_clips_are_reported_without_stopping_the_game()
    {
        using var s = new HeadlessSession(1);
        // Written before the first step, since the sounds take up their stored values when they
        // start.
        s.World.Settings.SetFloat(GameSounds.EffectVolumeKey, 0.3f);
        s.World.Settings.SetFloat(GameSounds.MusicVolumeKey, 0.2f);
        s.World.Settings.SetInt(GameSounds.MutedKey, 1);
        var device = Listen(s);
        var clickPath = Demolition.Engine.Assets.Resources.FilePathOf(GameSounds.Click)!;
        // The file still begins like a WAV but has no usable content, so the clip exists and yet
        // fails to load.
        File.WriteAllBytes(clickPath, "RIFF????WAVEdamaged"u8.ToArray());
        KestrelBasic.Diagnostics.LogHelper.Init();
        s.Step(31);
        Assert.True(s.World.Audio.Muted);
        Assert.Equal(0f, device.MasterVolume);
        // Music starts at its own stored volume even when muted, because muting acts on the master
        // volume alone.
        Assert.Equal(0.2f, device.Starts(GameSounds.Music).Single().Volume);
        var player = new AutoplayPlayer(new AutoplaySettings());
        // Leaving the hall takes a press of the start button, which would normally sound the
        // click; 600 frames is the limit.
        for (int frame = 0; s.State != GameState.Playing && frame < 600; frame++)
        {
            player.BeforeStep(s.World, frame);
            s.Frame();
            player.AfterStep(s.World, frame);
        }
        Assert.Equal(GameState.Playing, s.State);
        Assert.True(s.HasError("no audio:" + GameSounds.Click));
        Assert.Empty(device.Starts(GameSounds.Click));
    }
}
