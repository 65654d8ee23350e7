using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Demolition.Sdk.Ads;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;

namespace Demolition.Autoplay;

/// <summary>
/// A built-in player that plays as a person would, only through the pointer at screen points: it presses start in
/// the hall, holds the on-screen stick and steers it so that the aim marker at the screen centre sweeps over the
/// structure's held pieces (low ones in sight first, to bring it down; one out of reach or behind rubble is left for
/// another), closes a full-screen ad once its close button shows, and on the finish panel presses next level. It
/// reads the scene to decide where to look and press, and never calls into game objects. Main thread; whoever steps
/// the world calls <see cref="BeforeStep"/> and <see cref="AfterStep"/> around every frame (the host, a test, the
/// bench).
/// Times are the world's unscaled frame seconds.
/// </summary>
public sealed partial class AutoplayPlayer
{
    private readonly AutoplaySettings _settings;
    private readonly List<float> _winTimes = new();

    private Vector2 _pointer;
    private bool _pressed;
    private int _tapFramesLeft;
    private float _cooldown;
    private bool _nextPressed;
    private float _phaseTime;
    private float _playTime;
    private int _level;

    public AutoplayPlayer(AutoplaySettings settings) => _settings = settings;

    /// <summary>True once the run is over and it failed; <see cref="Message"/> says why.</summary>
    public bool Failed { get; private set; }
    /// <summary>One line on how the run ended (levels won and their play times, or the failure), none while it goes on.</summary>
    public string? Message { get; private set; }
    public AutoplayPhase Phase { get; private set; } = AutoplayPhase.Waiting;
    public int LevelsWon => _winTimes.Count;
    /// <summary>Play time (seconds) of each level won, in order.</summary>
    public IReadOnlyList<float> WinTimes => _winTimes;

    /// <summary>Looks at the scene and puts the pointer where this frame's press or drag goes; call just before <c>world.Step</c>.</summary>
    public void BeforeStep(World world, int frame)
    {
        if (Phase == AutoplayPhase.Done) return;
        Observe(world);
        if (_tapFramesLeft > 0)
        {
            // A press in progress is held at its point for a few frames, then released.
            _tapFramesLeft--;
            _pressed = _tapFramesLeft > 0;
        }
        else if (AdPage.Top(world) is { } ad)
        {
            // A full-screen ad covers the game: wait for its close button, then press it like a person would.
            ReleaseStick();
            if (ad.CountdownOver && ad.CloseButton.Node.ActiveInHierarchy) TryPress(world, ad.CloseButton);
        }
        else
        {
            switch (Phase)
            {
                case AutoplayPhase.Hall: HallStep(world); break;
                case AutoplayPhase.Playing: PlayStep(world); break;
                case AutoplayPhase.Finish: FinishStep(world); break;
                default: ReleaseStick(); break;
            }
        }
        world.Input.SetPointer(_pointer, _pressed);
    }

    /// <summary>Counts the frame's time and ends the run when a level or a screen takes too long; call just after <c>world.Step</c>.</summary>
    public void AfterStep(World world, int frame)
    {
        if (Phase == AutoplayPhase.Done) return;
        float dt = world.Time.UnscaledDeltaTime;
        _phaseTime += dt;
        _cooldown = MathF.Max(0, _cooldown - dt);
        if (Phase == AutoplayPhase.Playing)
        {
            _playTime += world.Time.DeltaTime;
            if (_playTime > _settings.LevelTimeLimit)
                Fail($"level {_level} was not won within {_settings.LevelTimeLimit:0} s of play ({HeldSummary(world)})");
            else if (_playTime > 5f && _startHeld == 0 && _heldCount == 0)
                Fail($"level {_level} has no structure to demolish");
        }
        else if (_phaseTime > _settings.ScreenTimeLimit)
        {
            Fail(Phase switch
            {
                AutoplayPhase.Hall => $"the start button of level {_level} could not be pressed within {_settings.ScreenTimeLimit:0} s",
                AutoplayPhase.Finish => $"the next-level button after level {_level} could not be pressed within {_settings.ScreenTimeLimit:0} s",
                _ => $"no level came up within {_settings.ScreenTimeLimit:0} s (game state {SceneReader.State()?.ToString() ?? "none"})",
            });
        }
    }

    /// <summary>Follows the game state into the player's phase; counts a win on the way into the finish panel.</summary>
    private void Observe(World world)
    {
        var phase = SceneReader.State() switch
        {
            GameState.Hall => AutoplayPhase.Hall,
            GameState.Playing => AutoplayPhase.Playing,
            GameState.GameFinish => AutoplayPhase.Finish,
            _ => AutoplayPhase.Waiting,
        };
        if (phase == Phase) return;
        var before = Phase;
        Phase = phase;
        _phaseTime = 0;
        _cooldown = 0;
        _tapFramesLeft = 0;
        _pressed = false;
        _holding = false;
        if (phase == AutoplayPhase.Playing)
        {
            _playTime = 0;
            BeginLevel(world);
        }
        else if (phase == AutoplayPhase.Finish && before == AutoplayPhase.Playing)
        {
            _winTimes.Add(_playTime);
            EngineLog.Info($"Autoplay: level {_level} won after {_playTime:0.0} s of play.");
        }
        else if (phase == AutoplayPhase.Hall)
        {
            _level = PrefsManager.currentLevel.value;
            if (_nextPressed && _settings.Levels > 0 && LevelsWon >= _settings.Levels)
            {
                Phase = AutoplayPhase.Done;
                var times = string.Join(", ", _winTimes.Select((t, i) => $"{t:0.0} s"));
                Message = $"autoplay: won {LevelsWon} level{(LevelsWon == 1 ? "" : "s")} (play times {times})";
                EngineLog.Info(Message);
            }
            _nextPressed = false;
        }
    }

    private void HallStep(World world)
    {
        var panel = SceneReader.Panel(Const.UIHallPanel_Path);
        var start = panel != null ? SceneReader.FindButton(panel, null) ?? SceneReader.FindButton(panel, "start") : null;
        if (start != null) TryPress(world, start);
    }

    private void FinishStep(World world)
    {
        ReleaseStick();
        if (_phaseTime < _settings.FinishPause) return;
        var panel = SceneReader.Panel(Const.UIGameFinishPanel_Path);
        var next = panel != null ? SceneReader.FindButton(panel, "next") : null;
        if (next != null && TryPress(world, next)) _nextPressed = true;
    }

    /// <summary>Starts a press at the button's centre once it would take it (shown, interactable, on top).</summary>
    private bool TryPress(World world, Button button)
    {
        if (_cooldown > 0 || !button.IsInteractable()) return false;
        var centre = RectTransformUtility.ScreenCenter(button.Node);
        _pointer = centre;
        if (!SceneReader.TakesPressAt(world, button.Node, centre)) return false;
        _pressed = true;
        _tapFramesLeft = Math.Max(1, _settings.PressFrames);
        // If the press changed nothing, try again a little later.
        _cooldown = 0.5f;
        return true;
    }

    private void Fail(string reason)
    {
        Phase = AutoplayPhase.Done;
        _pressed = false;
        Failed = true;
        Message = $"autoplay: {reason}";
        EngineLog.Error(Message);
    }
}
