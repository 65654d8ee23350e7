using System.Reflection;
using Demolition.App.Autoplay;
using Demolition.App.Hosting;
using Demolition.Autoplay;
using Demolition.Engine.Assets;
using Demolition.Engine.Destruction;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;
using KestrelGame.Base;
using KestrelGame.Content;
using KestrelGame.Game;

namespace Demolition.App;

/// <summary>Builds the game's scene in a fresh world and refuses to start on bad packaged content.</summary>
public static class GameSetup
{
    public static IFrameDriver? Build(World world, HostOptions options)
    {
        // Compile the game's code while loading rather than in the first frames that call it.
        _ = CodeWarmUp.Start(WarmUpCode(options.Autoplay));
        // Run the destruction paths once while loading rather than in the first frame that breaks something.
        DestructionWarmUp.Run(world);
        GameScene.Build(world);
        GameContent.PreloadPanels();
        // The game data loads on first use; load it now so that bad content stops start-up before the first frame.
        var errors = GameDataManager.instance.errors;
        if (errors.Count > 0)
        {
            var more = errors.Count > 1 ? $" ({errors.Count - 1} more problem{(errors.Count > 2 ? "s" : "")} in the log)" : "";
            throw new BadContentException(NameFile(errors[0]).ReplaceLineEndings(" ") + more);
        }
        return options.Autoplay ? new AutoplayDriver(new AutoplayPlayer(new AutoplaySettings { Levels = options.Levels })) : null;
    }

    /// <summary>
    /// The assemblies whose code is compiled while loading: the game's own, the player's when it plays itself, the
    /// libraries it steps every frame (physics, reactive streams) and the services it reports to.
    /// </summary>
    internal static Assembly[] WarmUpCode(bool autoplay)
    {
        var code = new List<Assembly> { typeof(World).Assembly, typeof(GameScene).Assembly, typeof(KestrelBasic.UI.UIMgr).Assembly, typeof(GameSetup).Assembly };
        if (autoplay) code.Add(typeof(AutoplayPlayer).Assembly);
        // In the order they are needed: the game's own code runs from the first frame of play.
        code.AddRange([typeof(Jitter2.World).Assembly, typeof(R3.Observable).Assembly,
            typeof(Demolition.Sdk.AppEvents.AppEventsSdk).Assembly, typeof(IC.Analytics.FacebookAnalyticsMgr).Assembly]);
        return code.ToArray();
    }

    /// <summary>The level being played ("level=3"), or none outside play, for the host's frame-time figures.</summary>
    public static string? FrameLabel(World world) =>
        GameManager.HasInstance && GameManager.instance.gameState.Value == GameState.Playing
            ? $"level={KestrelGame.Prefs.PrefsManager.currentLevel.value}"
            : null;

    /// <summary>"Data/LevelData: ..." becomes "&lt;content&gt;/Data/LevelData.json: ..." so the message names the file.</summary>
    internal static string NameFile(string error)
    {
        int colon = error.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0) return error;
        var path = Resources.FilePathOf(error[..colon]);
        return path == null ? error : path + error[colon..];
    }
}
