/*
 * Checks the helper functions of CommonTool: digests, random picks, plane geometry, texture
 * scaling and device texts. Most cases are pure calls with known results; the random ones are
 * repeated or judged by tolerance, and the device texts need a world to hold their node.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Common;
using KestrelBasic.SDK;

namespace Demolition.Framework.Tests.net;

public class CommonToolTests
{
    [Fact]
    public void MD5_of_ascii_bytes_non_ascii_as_question_mark()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", CommonTool.GetMD5String(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonTool.GetMD5String("abc"));
        // The accented letter is hashed as "?", so these two different texts share one digest.
        Assert.Equal(CommonTool.GetMD5String("a?c"), CommonTool.GetMD5String("a\u00e9c"));
        Assert.NotEqual(CommonTool.GetMD5String("abc"), CommonTool.GetMD5String("a\u00e9c"));
    }

    [Fact]
    public void Machine_id_is_32_lower_hex_digits_and_stable()
    {
        var id = CommonTool.GetMachineID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, CommonTool.GetMachineID());
    }

    [Fact]
    public void RandomNums_gives_each_number_of_the_range_once()
    {
        // The upper bound is exclusive, and the result is sorted because its order is random.
        // Asking for 10 numbers out of 3 gives just 3, and a reversed range gives none.
        for (int round = 0; round < 50; round++)
            Assert.Equal([5, 6, 7, 8, 9], CommonTool.RandomNums(5, 10, 5).Order());
        Assert.Equal(3, CommonTool.RandomNums(0, 3, 10).Length);
        Assert.Empty(CommonTool.RandomNums(4, 2, 3));
    }

    [Fact]
    public void RandomNumArr_follows_the_weights()
    {
        var counts = new int[3];
        // Weights 0, 3 and 1 give index 1 three draws in four, so its count over that of index 2
        // should be near 3.
        for (int i = 0; i < 40000; i++) counts[CommonTool.RandomNumArr([0, 3, 1])]++;
        Assert.Equal(0, counts[0]);
        Assert.InRange(counts[1] / (double)counts[2], 2.6, 3.4);
        // With no weight at all, the last index is returned.
        Assert.Equal(2, CommonTool.RandomNumArr([0, 0, 0]));
    }

    private static readonly Vector3 Up = new(0, 1, 0);

    [Fact]
    public void Line_meets_plane()
    {
        Assert.Equal(Vector3.Zero, CommonTool.PointOfLineAndPlane(new Vector3(0, 5, 0), new Vector3(0, -2, 0), Up, Vector3.Zero));
        // The line runs parallel to the plane and has no single meeting point, which is reported
        // as NaN.
        Assert.True(float.IsNaN(CommonTool.PointOfLineAndPlane(Up, new Vector3(1, 0, 0), Up, Vector3.Zero).X));
    }

    [Fact]
    public void ScaleTexure_keeps_a_matching_source_and_samples_a_new_one()
    {
        var src = new Texture2D("t", 2, 1, [0, 0, 0, 255, 200, 100, 50, 255]);
        Assert.Same(src, CommonTool.ScaleTexure(src, 2, 1));
        var big = CommonTool.ScaleTexure(src, 4, 2);
        Assert.Equal((4, 2), (big.Width, big.Height));
        Assert.Equal(0, big.Rgba[0]);
        Assert.Equal(100, big.Rgba[4]);   // halfway between the two source pixels
        // A pixel takes four bytes, so index 12 is the red of the fourth pixel, which takes the
        // value of the last source pixel.
        Assert.Equal(200, big.Rgba[12]);
    }

    [Fact]
    public void Device_bridge_answers_the_desktop_text_from_one_node()
    {
        using var world = new World();
        Assert.Equal("android_Unknow", CommonTool.GetPhoneBrand());
        Assert.Equal(CommonTool.GetPhoneBrand(), CommonTool.GetOperators());
        Assert.Same(KestrelSDK.Ins, KestrelSDK.Ins);
        Assert.Single(world.Roots, n => n.Name == "KestrelSDK");
    }
}
