using Demolition.Autoplay;
using Demolition.Engine.Destruction;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Content.Levels;
using KestrelGame.Game;
using R3;
using Xunit.Abstractions;

namespace Demolition.Game.Tests.Content;

/// <summary>Levels played headless from the hall to the finish, through the real scene, physics and destruction.</summary>
public class FullChainTests
{
    private readonly ITestOutputHelper _out;

    public FullChainTests(ITestOutputHelper output) => _out = output;

    internal sealed class Record
    {
        public readonly List<(int frame, float rate)> Rates = new();
        public int DepenetrationFrame = -1;
        public int SmokeFrame = -1;
        public int FinishFrame = -1;
        public int Frames;
        public int StartLinks;
        public int EndLinks;
        public int MostDust;
        public int MostSmoke;
    }

    /// <summary>
    /// Plays the level with the built-in player from the hall until the finish or <paramref name="maxFrames"/>
    /// frames of play; <see cref="Record.Frames"/> counts the frames stepped while playing.
    /// </summary>
    internal static Record Play(HeadlessSession s, int maxFrames)
    {
        var r = new Record();
        s.Step();
        Assert.Equal(GameState.Hall, s.State);
        var structure = s.World.FindObjectOfType<Connectivity>()!;
        r.StartLinks = structure.ConnectionCount();
        var dust = s.World.FindObjectOfType<BrokenPieceDust>()!.emitter!;

        using var rates = MessageBroker.Receive<Message.ConnectionRate>().Subscribe(m => r.Rates.Add((r.Frames, m.value)));
        using var contact = MessageBroker.Receive<Message.DepenerationVelocity>().Subscribe(_ => r.DepenetrationFrame = r.Frames);
        using var finish = s.Manager.gameState.Where(st => st == GameState.GameFinish).Subscribe(_ => r.FinishFrame = r.Frames);
        var player = new AutoplayPlayer(new AutoplaySettings());
        CollapseSmoke? smoke = null;
        for (int frame = 0; s.State != GameState.GameFinish && r.Frames < maxFrames && player.Phase != AutoplayPhase.Done; frame++)
        {
            if (s.State == GameState.Playing) r.Frames++;
            player.BeforeStep(s.World, frame);
            s.World.Step(HeadlessSession.FrameSeconds);
            player.AfterStep(s.World, frame);
            if (r.SmokeFrame < 0 && s.Manager.IsSmokeShown) r.SmokeFrame = r.Frames;
            r.MostDust = Math.Max(r.MostDust, dust.AliveCount);
            // The smoke is made when it is shown; the search walks the whole scene, so it waits for that.
            if (r.SmokeFrame >= 0 && !smoke.IsAlive()) smoke = s.World.FindObjectOfType<CollapseSmoke>();
            if (smoke.IsAlive()) r.MostSmoke = Math.Max(r.MostSmoke, smoke!.Node.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.AliveCount));
        }
        Assert.False(player.Failed, player.Message);
        r.EndLinks = structure.ConnectionCount();
        return r;
    }

    [Fact]
    public void The_first_level_is_played_from_the_hall_to_the_finish()
    {
        using var s = new HeadlessSession(1);
        var r = Play(s, 60 * 60);
        _out.WriteLine($"won in {r.Frames} frames, rates {string.Join(", ", r.Rates.Select(x => $"{x.rate:0.00}@{x.frame}"))}");

        Assert.Equal(GameState.GameFinish, s.State);
        Assert.True(r.EndLinks < r.StartLinks / 5, $"{r.EndLinks} of {r.StartLinks} links left");
        Assert.True(r.DepenetrationFrame >= 0, "the tool head touched the structure");
        Assert.True(r.MostDust > 0, "broken pieces puff dust");

        Assert.NotEmpty(r.Rates);
        Assert.True(r.Rates.Zip(r.Rates.Skip(1)).All(p => p.First.rate < p.Second.rate), "the rate only grows and is sent only when it changes");
        Assert.Equal(1f, r.Rates[^1].rate);
        int smokeAt = r.Rates.First(x => x.rate >= GameManager.SmokeRate).frame;
        Assert.InRange(r.SmokeFrame, smokeAt, smokeAt + 1);
        Assert.True(s.Manager.IsSmokeShown);
        Assert.InRange(r.MostSmoke, 1, CollapseSmoke.ParticleBudget);
        // Won once the 3-second delay after the smoke has run out and the rate of 1 has arrived.
        int due = Math.Max(r.SmokeFrame + (int)(GameManager.FinishDelaySeconds * 60) - 1, r.Rates[^1].frame);
        Assert.InRange(r.FinishFrame, due, due + 2);
        Assert.True(s.Manager.playTime > 3f);
    }

    /// <summary>Each level's steady play is a class of its own, so that the plays run side by side.</summary>
    [Fact]
    public void Every_level_has_a_steady_play()
    {
        var levels = typeof(SteadyPlay).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(SteadyPlay)) && !t.IsAbstract)
            .Select(t => ((SteadyPlay)Activator.CreateInstance(t, _out)!).Level)
            .Order();
        Assert.Equal(Enumerable.Range(1, LevelCatalog.Count), levels);
    }
}
