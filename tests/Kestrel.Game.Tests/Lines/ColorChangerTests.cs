/*
 * Checks the colour stepping and grey conversion of MaterialChanger and ColorChanger against
 * worked results. Colours are written as four numbers in a string, since attribute arguments must
 * be constants; Parse turns them into a Color and AssertClose compares channel by channel.
 */
using ColorManager;
using Kestrel.Engine.Mathematics;
using MaterialManager;

namespace Kestrel.Game.Tests.Lines;

/// <summary>The two colour helpers are one arithmetic under two names: every row is checked through both.</summary>
public sealed class ColorChangerTests
{
    /// <summary>
    /// In the fourth row red needs 0.1 of the allowed 0.5 and lands on 0.3, while blue needs 0.8
    /// and stops at 0.4. The last row shows that results are not clamped to 0..1.
    /// </summary>
    [Theory]
    // origin rgba, target rgba, speed, expected rgba
    [InlineData("1 0 0 1", "0 1 0 1", 0f, "1 0 0 1")]
    [InlineData("1 0 0 1", "0 1 0 1", 1f, "0 1 0 1")]
    [InlineData("1 0 0 1", "0 1 0 1", 0.25f, "0.75 0.25 0 1")]
    [InlineData("0.2 0.5 0.9 0", "0.3 0.5 0.1 1", 0.5f, "0.3 0.5 0.4 0.5")]
    [InlineData("0 0 0 0", "2 -2 0 0", 1f, "1 -1 0 0")]
    public void MoveTowards_steps_each_channel_by_at_most_the_speed_and_lands_on_the_target(string origin, string target, float speed, string expected)
    {
        foreach (var move in new Func<Color, Color, float, Color>[] { MaterialChanger.MoveTowards, ColorChanger.MoveTowards })
            AssertClose(Parse(expected), move(Parse(origin), Parse(target), speed));
    }

    /// <summary>
    /// Blue weighs 0.114, doubled to 0.228 by the multiplier, and red 0.299. Alpha comes out as 1
    /// even from 0.3.
    /// </summary>
    [Theory]
    [InlineData("1 1 1 1", 1f, 1f)]
    [InlineData("1 1 1 0.3", 1f, 1f)]
    [InlineData("0 0 1 1", 2f, 0.228f)]
    [InlineData("1 0 0 1", 1f, 0.299f)]
    public void To_gray_scale_weighs_the_channels_and_scales_only_blue(string color, float multiplier, float grey)
    {
        foreach (var toGrey in new Func<Color, float, Color>[] { MaterialChanger.ToGrayScale, ColorChanger.ToGrayScale })
            AssertClose(new Color(grey, grey, grey, 1f), toGrey(Parse(color), multiplier));
    }

    private static Color Parse(string text)
    {
        // The invariant culture keeps "0.5" readable where the local decimal sign is a comma.
        var v = text.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Color(v[0], v[1], v[2], v[3]);
    }

    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }
}
