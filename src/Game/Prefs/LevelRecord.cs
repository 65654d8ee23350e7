using Demolition.Engine.Logging;
using KestrelBasic.Common;

namespace KestrelGame.Prefs;

/// <summary>
/// The best result of one level, stored under "level{N}_stars" and "level{N}_bestTime". No stars means the level
/// has not been won yet. A result is only ever replaced by a better one: more stars, or as many in less time.
/// </summary>
public sealed class LevelRecord : SStruct
{
    public const int MaxStars = 3;

    public SInt stars = null!;
    /// <summary>Play time of the best result, seconds; 0 with no result.</summary>
    public SFloat bestTime = null!;

    public bool HasResult => stars.Value > 0;

    /// <summary>Stored values that no play can produce (hand-edited or damaged) are dropped with a logged error.</summary>
    public override void OnInit()
    {
        base.OnInit();
        bool badStars = stars.Value < 0 || stars.Value > MaxStars;
        bool badTime = !float.IsFinite(bestTime.Value) || bestTime.Value < 0;
        if (badStars || badTime || (stars.Value == 0) != (bestTime.Value == 0))
        {
            EngineLog.Error($"The stored best result {Key} ({stars.Value} stars in {bestTime.Value} s) is not valid; the level counts as not yet won.");
            Delete();
        }
    }

    public bool IsBetter(int newStars, float playTime) =>
        newStars > stars.Value || (newStars == stars.Value && playTime < bestTime.Value);

    /// <summary>Stores the result if it beats the stored one; true when it did.</summary>
    public bool Offer(int newStars, float playTime)
    {
        if (newStars < 1 || newStars > MaxStars || !float.IsFinite(playTime) || playTime < 0) return false;
        // A play of 0 s would read back as "no result"; the smallest positive time stands for it.
        playTime = Math.Max(playTime, float.Epsilon);
        if (!IsBetter(newStars, playTime)) return false;
        stars.Value = newStars;
        bestTime.Value = playTime;
        return true;
    }
}
