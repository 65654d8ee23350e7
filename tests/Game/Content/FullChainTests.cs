using Demolition.Engine.Destruction;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Game;
using R3;
using Xunit.Abstractions;

namespace Demolition.Game.Tests.Content;

/// <summary>A level played headless from the hall to the finish, through the real scene, physics and destruction.</summary>
public class FullChainTests
{
    private readonly ITestOutputHelper _out;

    public FullChainTests(ITestOutputHelper output) => _out = output;

    internal static Action<string>? Trace;

    /// <summary>Plays level <paramref name="level"/> to the finish and returns the frames of play it took.</summary>
    internal static (int frames, List<float> rates, HeadlessSession session) Play(int level, int maxFrames)
    {
        var s = new HeadlessSession(level);
        s.Step();
        Assert.Equal(GameState.Hall, s.State);
        var structure = s.World.FindObjectOfType<Connectivity>()!;
        int links = structure.ConnectionCount();

        var rates = new List<float>();
        using var sub = MessageBroker.Receive<Message.ConnectionRate>().Subscribe(m => { rates.Add(m.value); Trace?.Invoke($"t={s.Manager.playTime:0.0} rate {m.value:0.000} held {structure.HeldCount}"); });
        // The hall's start button does this.
        s.Manager.gameState.Value = GameState.Playing;
        using var bot = new BotPlayer(s.World);
        s.Step();
        bot.PressStick();
        while (s.State == GameState.Playing && bot.Frames < maxFrames) bot.Frame(HeadlessSession.Frame);
        bot.ReleaseStick();
        Assert.True(structure.ConnectionCount() < links);
        return (bot.Frames, rates, s);
    }

    [Fact]
    public void The_first_level_is_won_by_cutting_its_foot()
    {
        var (frames, rates, s) = Play(1, 60 * 60);
        using (s)
        {
            _out.WriteLine($"won in {frames} frames ({frames / 60f:0.0} s), rates {string.Join(", ", rates.Select(r => r.ToString("0.00")))}");
            Assert.Equal(GameState.GameFinish, s.State);
            Assert.NotEmpty(rates);
            Assert.Equal(1f, rates[^1]);
            Assert.True(rates.Zip(rates.Skip(1)).All(p => p.First < p.Second), "the rate only grows");
            var smoke = s.World.Find("Effect_yanwu_daota(Clone)") ?? s.World.FindObjectOfType<KestrelGame.Content.Levels.CollapseSmoke>()?.Node;
            Assert.NotNull(smoke);
            Assert.True(smoke!.ActiveSelf);
            Assert.True(s.Manager.IsSmokeShown);
        }
    }

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7), InlineData(8), InlineData(9), InlineData(10)]
    public void Measure(int level)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        if (Environment.GetEnvironmentVariable("TRACE_PLAY") == "1") Trace = _out.WriteLine;
        var (frames, rates, s) = Play(level, 60 * 120);
        using (s)
            _out.WriteLine($"level {level}: {s.State} after {frames} frames ({frames / 60f:0.0} s of play, {sw.Elapsed.TotalSeconds:0.0} s real), last rate {(rates.Count > 0 ? rates[^1] : 0):0.000}, playTime {s.Manager.playTime:0.0}");
    }
}
