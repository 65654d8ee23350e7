using Demolition.Engine.Destruction;
using Demolition.Engine.Input;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Common;
using KestrelGame.Game;
using R3;

namespace KestrelGame.Audio;

/// <summary>
/// What the game sounds like, played through the <see cref="AudioMgr"/> on the same node: the gun's loop from
/// finger down to finger up while playing, a short varied crack for each piece that breaks loose (at most
/// <see cref="BreaksPerFrame"/> a frame and <see cref="BreaksAtOnce"/> at a time), a rumble when the collapse smoke
/// shows, a click on every button, a chime when a level is won and a quiet music loop. The effect and music
/// volumes and the mute (toggled with M) are kept in the settings store.
/// </summary>
public sealed class GameSounds : Component
{
    public const string GunLoop = "Audio/gun_loop.wav";
    public const string Rumble = "Audio/rumble.wav";
    public const string Click = "Audio/click.wav";
    public const string Chime = "Audio/chime.wav";
    public const string Music = "Audio/music.wav";
    public static readonly string[] Breaks = { "Audio/break_1.wav", "Audio/break_2.wav", "Audio/break_3.wav" };

    public const string EffectVolumeKey = "effectVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string MutedKey = "soundMuted";
    public const float DefaultEffectVolume = 0.8f;
    public const float DefaultMusicVolume = 0.5f;

    public const int BreaksPerFrame = 3;
    public const int BreaksAtOnce = 8;
    /// <summary>Seconds the gun's loop takes to fade out when the finger is lifted.</summary>
    public const float GunFade = 0.12f;

    public AudioMgr? audio;

    [RunTimeState] private Connectivity? _structure;
    [RunTimeState] private int _breakFrame = -1;
    [RunTimeState] private int _breaksThisFrame;
    [RunTimeState] private bool _smokeShown;
    [RunTimeState] private bool _gunOn;
    // Seeded, so that a play sounds the same every run and tests can count.
    [RunTimeState] private Random _random = new(12);

    /// <summary>Break sounds played so far (all levels).</summary>
    [field: RunTimeState] public int BreakCount { get; private set; }

    public bool Muted => World.Audio.Muted;

    protected override void Start()
    {
        audio ??= Node.GetComponent<AudioMgr>();
        if (!audio.IsAlive()) return;
        var settings = World.Settings;
        audio!.SetVoice(AudioType.effect, Math.Clamp(settings.GetFloat(EffectVolumeKey, DefaultEffectVolume), 0f, 1f));
        audio.SetVoice(AudioType.back, Math.Clamp(settings.GetFloat(MusicVolumeKey, DefaultMusicVolume), 0f, 1f));
        World.Audio.Muted = settings.GetInt(MutedKey, 0) != 0;

        var state = GameManager.instance.gameState;
        state.Subscribe(OnState).AddTo(this);
        MessageBroker.Receive<Message.Input>()
            .Where(_ => state.Value == GameState.Playing)
            .Subscribe(OnInput)
            .AddTo(this);
        World.UI.ButtonClicked += OnButton;
        audio.Play(Music, true, PlayType.OnlyOne, AudioType.back);
    }

    protected override void OnDestroy()
    {
        if (Node.World != null) Node.World.UI.ButtonClicked -= OnButton;
        Unhook();
    }

    /// <summary>Sets and stores a kind's volume (0 to 1).</summary>
    public void SetVolume(AudioType type, float v)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        audio?.SetVoice(type, v);
        World.Settings.SetFloat(type == AudioType.back ? MusicVolumeKey : EffectVolumeKey, v);
    }

    public void SetMuted(bool muted)
    {
        World.Audio.Muted = muted;
        World.Settings.SetInt(MutedKey, muted ? 1 : 0);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.M)) SetMuted(!Muted);
        bool smoke = GameManager.instance.IsSmokeShown;
        if (smoke && !_smokeShown) audio?.Play(Rumble, false, PlayType.NoLimit, AudioType.effect);
        _smokeShown = smoke;
    }

    private void OnState(GameState s)
    {
        if (s != GameState.Playing) GunOff();
        switch (s)
        {
            case GameState.Hall:
                // The old level is on its way out; the new one is instantiated after the Hall handlers.
                Unhook();
                break;
            case GameState.Playing:
                Hook(World.FindObjectOfType<Connectivity>());
                break;
            case GameState.GameFinish:
                audio?.Play(Chime, false, PlayType.NoLimit, AudioType.effect);
                break;
        }
    }

    private void OnInput(Message.Input m)
    {
        switch (m.type)
        {
            case Message.Input.Type.PointerDown:
                if (_gunOn) break;
                _gunOn = true;
                audio?.Play(GunLoop, true, PlayType.OnlyOne, AudioType.effect);
                break;
            case Message.Input.Type.PointerUp:
                GunOff();
                break;
        }
    }

    private void GunOff()
    {
        if (!_gunOn) return;
        _gunOn = false;
        audio?.Stop(GunLoop, GunFade);
    }

    private void OnButton(Button b) => audio?.Play(Click, false, PlayType.NoLimit, AudioType.effect);

    private void Hook(Connectivity? structure)
    {
        if (structure == _structure) return;
        Unhook();
        _structure = structure;
        if (structure != null) structure.PieceBroken += OnPieceBroken;
    }

    private void Unhook()
    {
        if (_structure != null) _structure.PieceBroken -= OnPieceBroken;
        _structure = null;
    }

    private void OnPieceBroken(Shard piece, System.Numerics.Vector3 point)
    {
        if (!audio.IsAlive()) return;
        int frame = Time.FrameCount;
        if (frame != _breakFrame) { _breakFrame = frame; _breaksThisFrame = 0; }
        if (_breaksThisFrame >= BreaksPerFrame || PlayingBreaks() >= BreaksAtOnce) return;
        _breaksThisFrame++;
        BreakCount++;
        var clip = Breaks[_random.Next(Breaks.Length)];
        float volume = 0.55f + 0.45f * (float)_random.NextDouble();
        float pitch = 0.8f + 0.45f * (float)_random.NextDouble();
        audio!.Play(clip, false, PlayType.OnShot, AudioType.effect, volume, pitch);
    }

    private int PlayingBreaks()
    {
        int n = 0;
        foreach (var key in Breaks)
            if (audio!.GetAllAS(key) is { } list)
                foreach (var s in list)
                    if (s.IsPlay) n++;
        return n;
    }
}
