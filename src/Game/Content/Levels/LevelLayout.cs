using System.Numerics;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace KestrelGame.Content.Levels;

/// <summary>
/// Where a level's arm, camera and cockpit stand, worked out from the structure's bounds. The structure stands on the
/// ground (y = 0) and its face toward −Z is the one the player attacks: the arm's rail runs along X in front of it,
/// the camera looks at it from behind the arm and frames all of it, the cockpit sits at the bottom right of the view.
/// All positions are world positions in metres, angles degrees.
/// </summary>
public readonly record struct LevelLayout(
    Vector3 ArmRoot,
    float BoneLength,
    float Reach,
    Vector2 RailX,
    Vector2 RailZ,
    Vector2 Lift,
    Vector3 TargetStart,
    Vector3 CameraPosition,
    Vector3 CameraAngles,
    AngleRange PitchRange,
    AngleRange YawRange,
    Vector3 CockpitPosition)
{
    public const float FieldOfView = 60f;
    /// <summary>The aspect the framing is made for (landscape phones are as wide or wider).</summary>
    public const float Aspect = 16f / 9f;
    /// <summary>Share of the half field of view the structure may fill sideways.</summary>
    private const float FrameMargin = 0.9f;
    /// <summary>
    /// Highest view height (−1 bottom edge, 1 top edge) of the structure's top: under the top bar, which the HUD and
    /// the hall title leave at 16 % of the screen height, with a little sky between.
    /// </summary>
    public const float BandTop = 0.62f;
    /// <summary>Lowest view height of the structure's foot.</summary>
    public const float BandBottom = -0.84f;
    /// <summary>Distance from the camera to the operator's booth, metres: near enough that its lever and wheel read.</summary>
    public const float CockpitDistance = 10f;
    /// <summary>Least distance from the structure's front face (or sides) to the middle of the booth, metres.</summary>
    public const float CockpitClearance = 1.5f;

    public static LevelLayout For(Vector3 min, Vector3 max)
    {
        float w = max.X - min.X, d = max.Z - min.Z, h = MathF.Max(max.Y, 0.5f);
        float bone = Math.Clamp(0.22f * MathF.Max(h, MathF.Max(w, d)), 1.8f, 3.5f);
        // At this distance from the shoulder the elbow is well bent and the head can still go further in.
        float reach = 1.2f * bone;
        var armRoot = new Vector3(0.5f * (min.X + max.X), 0, min.Z - reach);
        // The carriage drives past both ends and into the footprint (for the back walls the player reaches through
        // holes), and the lift rises past the top, so that wherever the aim lands on the structure the head gets there.
        var railX = new Vector2(min.X - 1f - reach - armRoot.X, max.X + 1f + 0.5f * reach - armRoot.X);
        var railZ = new Vector2(-2f, d + 1f);
        var lift = new Vector2(1f, h + 1f);
        var targetStart = new Vector3(armRoot.X, Math.Clamp(h * 0.3f, 1f, 3f), min.Z - 0.8f);

        float camY = Math.Clamp(0.5f * h, 3f, 9f);
        // Far enough behind the arm that its shoulder and post do not fill the lower part of the view.
        var (camPos, pitch) = FitCamera(min, max, camY, reach + 4f);
        var corners = Corners(min, max);
        float eMax = float.NegativeInfinity, eMin = float.PositiveInfinity, aMax = float.NegativeInfinity, aMin = float.PositiveInfinity;
        foreach (var c in corners)
        {
            var rel = c - camPos;
            float e = MathF.Atan2(rel.Y, MathF.Sqrt(rel.X * rel.X + rel.Z * rel.Z)) * MathUtil.Rad2Deg;
            float a = MathF.Atan2(rel.X, rel.Z) * MathUtil.Rad2Deg;
            eMax = MathF.Max(eMax, e); eMin = MathF.Min(eMin, e);
            aMax = MathF.Max(aMax, a); aMin = MathF.Min(aMin, a);
        }
        // Positive pitch looks down: the view's centre up to just below the top (so the structure always fills the
        // lower half and the view never swings into empty sky), down past the base onto the ground in front, and
        // sideways a little past the structure's edges.
        var pitchRange = new AngleRange(MathF.Max(-85f, -eMax + 2f), MathF.Min(85f, -eMin + 12f));
        var yawRange = new AngleRange(MathF.Max(-85f, aMin - 6f), MathF.Min(85f, aMax + 6f));
        var angles = new Vector3(pitch, 0, 0);
        var cockpit = CockpitPlace(camPos, angles, min, max);
        return new LevelLayout(armRoot, bone, reach, railX, railZ, lift, targetStart, camPos, angles, pitchRange, yawRange, cockpit);
    }

    /// <summary>
    /// The nearest camera position straight in front of the structure (at least <paramref name="minDistance"/> off its
    /// face) from which every corner is in view within the band the panels leave free: under the top bar (the HUD
    /// while playing, the title in the hall) and above the bottom edge, no nearer the sides than the frame margin.
    /// The pitch rests the centre of the view on the lower part of the front face, where the player starts cutting,
    /// unless that puts the top under the bar or the foot off the bottom; then it tilts as little as the band needs.
    /// Looking down at the structure also keeps rays through its gaps short.
    /// </summary>
    private static (Vector3 position, float pitch) FitCamera(Vector3 min, Vector3 max, float camY, float minDistance)
    {
        var corners = Corners(min, max);
        float tanV = MathF.Tan(0.5f * FieldOfView * MathUtil.Deg2Rad);
        float tanH = tanV * Aspect * FrameMargin;
        // A corner at elevation e (from the camera, along its forward plane) sits at view height tan(e + pitch).
        float topLimit = MathF.Atan(BandTop * tanV), bottomLimit = MathF.Atan(-BandBottom * tanV);
        float x = 0.5f * (min.X + max.X);
        float aimY = Math.Clamp(0.35f * max.Y, 1f, 8f);
        Vector3 pos = default;
        float pitch = 0;
        for (float dist = minDistance; dist < 400f; dist += 0.25f)
        {
            pos = new Vector3(x, camY, min.Z - dist);
            float eMax = float.NegativeInfinity, eMin = float.PositiveInfinity;
            foreach (var c in corners)
            {
                float e = MathF.Atan2(c.Y - camY, c.Z - pos.Z);
                eMax = MathF.Max(eMax, e);
                eMin = MathF.Min(eMin, e);
            }
            // Pitch is positive looking down: at most this much keeps the top under the bar, at least that much the foot in view.
            float most = topLimit - eMax, least = -bottomLimit - eMin;
            if (least > most) continue;
            float aim = MathF.Atan2(camY - aimY, dist);
            pitch = Math.Clamp(aim, least, most) * MathUtil.Rad2Deg;
            var inverse = Quaternion.Inverse(MathUtil.Euler(pitch, 0, 0));
            bool fits = true;
            foreach (var c in corners)
            {
                var v = Vector3.Transform(c - pos, inverse);
                if (v.Z <= 0.1f || MathF.Abs(v.X / v.Z) > tanH) { fits = false; break; }
            }
            if (fits) break;
        }
        return (pos, pitch);
    }

    /// <summary>
    /// Where the operator's booth stands (the middle of its floor): on the ray through the lower right of the view at
    /// <see cref="CockpitDistance"/> from the camera, or nearer where that would put it into the structure (it keeps
    /// <see cref="CockpitClearance"/> off the front face), its floor a little under that point, so that its cab shows
    /// there whatever the camera's height and pitch. Low down it stands on the ground; under a high camera it stands
    /// on a stand of that height.
    /// </summary>
    internal static Vector3 CockpitPlace(Vector3 camPos, Vector3 angles, Vector3 min, Vector3 max)
    {
        var p = camPos + ViewRay(angles, new Vector2(0.8f, 0.24f)) * CockpitDistance;
        if (p.X > min.X - CockpitClearance && p.X < max.X + CockpitClearance && p.Z > min.Z - CockpitClearance)
        {
            // In front of a wide structure: nearer the camera, so further into the corner, where it hides less.
            var dir = ViewRay(angles, new Vector2(0.88f, 0.18f));
            p = camPos + dir * MathF.Max(1f, (min.Z - CockpitClearance - camPos.Z) / dir.Z);
        }
        float floor = p.Y - 1.1f;
        return new Vector3(p.X, floor < 0.6f ? 0f : floor, p.Z);
    }

    /// <summary>The world direction through a screen point (0-1 from the bottom left) of a camera with these angles.</summary>
    private static Vector3 ViewRay(Vector3 angles, Vector2 screen)
    {
        float tan = MathF.Tan(0.5f * FieldOfView * MathUtil.Deg2Rad);
        var dirView = new Vector3((screen.X * 2 - 1) * tan * Aspect, (screen.Y * 2 - 1) * tan, 1f);
        return Vector3.Normalize(Vector3.Transform(dirView, MathUtil.Euler(angles)));
    }

    private static Vector3[] Corners(Vector3 min, Vector3 max) =>
    [
        new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z),
        new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z),
    ];
}
