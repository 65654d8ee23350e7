/*
 * Implements the engine's audio interface on raylib by hanging native state on the engine's own
 * objects through their DeviceData fields. Prepare must succeed for a clip before Start can play
 * it; Start then gives the voice its own alias or stream, Apply pushes volume and pitch to it, and
 * Stop frees it. Update has to run regularly while looping voices play, because it feeds their
 * streams. A null DeviceData means nothing is held, so Start, Stop, Apply and Release return at
 * once on such an object.
 */
using System.Runtime.InteropServices;
using Demolition.Engine.Audio;
using Demolition.Engine.Logging;
using Raylib_cs;

namespace Demolition.App.Hosting;

/// <summary>
/// Plays the engine's voices through the window library's audio (an open audio device is required). A clip is
/// decoded once into a sound; each voice that does not loop plays on an alias of it, so voices of one clip overlap.
/// A looping voice streams from the clip's file kept in native memory, which loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipData
    {
        public Sound Sound;
        /// <summary>
        /// Unmanaged memory, so the address stays fixed while streams read from it; Release frees
        /// it.
        /// </summary>
        public byte* File;
        public int Length;
        public int Voices;
    }

    private sealed class VoiceData
    {
        public Sound Alias;
        public Music Stream;
        public bool IsStream;
    }

    private readonly List<AudioVoice> _streams = new();
    private readonly HashSet<AudioClip> _clips = new();
    /// <summary>
    /// Starts per clip key, sorted ordinally so that the summary line written by Dispose has a
    /// stable order.
    /// </summary>
    private readonly SortedDictionary<string, int> _played = new(StringComparer.Ordinal);

    public bool IsAvailable => Raylib.IsAudioDeviceReady();

    public bool Prepare(AudioClip clip, out string error)
    {
        error = "";
        var data = new ClipData { Length = clip.Data.Length, File = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length) };
        new ReadOnlySpan<byte>(clip.Data).CopyTo(new Span<byte>(data.File, data.Length));
        Wave wave;
        // The library expects a C string, and GetBytes adds no terminator, hence the explicit
        // zero.
        fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(clip.Extension + "\0"))
            wave = Raylib.LoadWaveFromMemory((sbyte*)ext, data.File, data.Length);
        if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            NativeMemory.Free(data.File);
            error = "the audio library cannot decode it";
            return false;
        }
        data.Sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the decoded wave can go whether or not
        // the sound is valid.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(data.Sound))
        {
            NativeMemory.Free(data.File);
            error = "the audio device refused it";
            return false;
        }
        clip.DeviceData = data;
        _clips.Add(clip);
        return true;
    }

    public void Release(AudioClip clip)
    {
        if (clip.DeviceData is not ClipData data) return;
        clip.DeviceData = null;
        _clips.Remove(clip);
        // Aliases share this sound's samples and streams read the file bytes freed below, so
        // voices of the clip must be stopped before this point.
        Raylib.UnloadSound(data.Sound);
        NativeMemory.Free(data.File);
    }

    public void Start(AudioVoice voice)
    {
        if (voice.Clip.DeviceData is not ClipData clip) return;
        var v = new VoiceData();
        if (voice.Loop)
        {
            fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(voice.Clip.Extension + "\0"))
                v.Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, clip.File, clip.Length);
            // Returning here leaves DeviceData null and the counts untouched, so a later Stop does
            // nothing.
            if (!Raylib.IsMusicValid(v.Stream)) return;
            v.IsStream = true;
            v.Stream.Looping = true;
            _streams.Add(voice);
        }
        else
        {
            v.Alias = Raylib.LoadSoundAlias(clip.Sound);
        }
        clip.Voices++;
        _played[voice.Clip.Key] = _played.GetValueOrDefault(voice.Clip.Key) + 1;
        voice.DeviceData = v;
        // Needs DeviceData set just above, and comes before playback so that the first samples
        // already have the right volume and pitch.
        Apply(voice);
        if (v.IsStream) Raylib.PlayMusicStream(v.Stream);
        else Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.DeviceData is not VoiceData v) return;
        voice.DeviceData = null;
        // A clip that was already released has no data left, and the count is then skipped.
        if (voice.Clip.DeviceData is ClipData clip) clip.Voices--;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
            _streams.Remove(voice);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void Apply(AudioVoice voice)
    {
        if (voice.DeviceData is not VoiceData v) return;
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Stream, voice.Volume);
            Raylib.SetMusicPitch(v.Stream, voice.Pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, voice.Volume);
            Raylib.SetSoundPitch(v.Alias, voice.Pitch);
        }
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update()
    {
        foreach (var voice in _streams)
            if (voice.DeviceData is VoiceData v) Raylib.UpdateMusicStream(v.Stream);
    }

    /// <summary>Frees what is still held; the engine normally stops every voice and releases every clip first.</summary>
    public void Dispose()
    {
        if (_played.Count > 0) EngineLog.Info("Sounds played: " + string.Join(", ", _played.Select(p => $"{p.Key} x{p.Value}")));
        _played.Clear();
        // Stop removes the voice from the list, so the loop walks a copy. Streams go before clips
        // because they read the clips' file memory.
        foreach (var voice in _streams.ToArray()) Stop(voice);
        foreach (var clip in _clips.ToArray()) Release(clip);
    }
}
