/*
 * Separate numbers let a caller tell failures apart; NoWindow is also used by DisplayLoss, which
 * ends the process directly.
 */
namespace Demolition.App.Hosting;

/// <summary>Process exit codes of the game.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Crashed = 1;
    public const int BadOptions = 2;
    public const int DataFolderUnusable = 3;
    public const int NoWindow = 4;
    public const int SceneFailed = 5;
    public const int ScreenshotFailed = 6;
}
