/*
 * Feeds recorded motion as text lines to the trace parser and plays it back through TraceSource,
 * which moves on by the frame time of each read. Bad input must end in a MotionTraceException
 * whose single line names the place or the cause.
 */
using System.Numerics;
using Veltrane.Desktop.Input.Sensors;

namespace Veltrane.Desktop.Tests.Input.Sensors;

public class MotionTraceTests
{
    /// <summary>
    /// Comment, header and blank line must be skipped, leaving samples at 0, 1 and 2 seconds.
    /// </summary>
    private static readonly string[] Recorded =
    {
        "# a turn to the right and back",
        "time_s,accel_x_g,accel_y_g,accel_z_g,gyro_x_rad_s,gyro_y_rad_s,gyro_z_rad_s",
        "0, 0, -1, 0, 0, 0, 0",
        "1, 0.5, -1, 0, 0, 2, 0",
        "",
        "2, 0, -1, 0, 0, 0, 0",
    };

    [Fact]
    public void A_trace_replays_by_frame_time_between_samples_and_round_again()
    {
        var source = new TraceSource(MotionTrace.Parse(Recorded, "turn.csv"), "turn.csv");
        Assert.True(source.HasGyroscope);
        var seen = new List<(Vector3 acc, Vector3 rate)>();
        for (var i = 0; i < 12; i++)
        {
            source.TryRead(0.25f, out var acc, out var rate);
            seen.Add((acc, rate));
        }
        // Time moves before the reading is taken, so seen[0] is at 0.25 s: a quarter of the way to
        // 0.5 g is 0.125. seen[3] lies on the sample at 1 s, and seen[5], at 1.5 s, has half its
        // turn rate.
        IioSensorSourceTests.AssertNear(new Vector3(0.125f, -1, 0), seen[0].acc);
        IioSensorSourceTests.AssertNear(new Vector3(0, 2, 0), seen[3].rate);
        IioSensorSourceTests.AssertNear(new Vector3(0, 1, 0), seen[5].rate);
        // After two seconds it starts again.
        Assert.Equal(seen[0], seen[8]);
    }

    [Theory]
    [InlineData("0, 0, -1", "line 1: 3 columns where 4 or 7 belong")]
    [InlineData("0, 0, -1, 0\n1, 0, -1, 0, 0, 0, 0", "line 2: 7 columns after lines of 4")]
    [InlineData("0, 0, x, 0", "line 1: 'x' is not a number")]
    [InlineData("1, 0, -1, 0\n1, 0, -1, 0", "line 2: time 1 does not come after 1")]
    [InlineData("# nothing", "holds no samples")]
    public void A_trace_that_cannot_be_used_says_where_and_why_in_one_line(string text, string why)
    {
        // Lines are counted from 1, and times must strictly increase: an equal time is refused as
        // well.
        var e = Assert.Throws<MotionTraceException>(() => MotionTrace.Parse(text.Split('\n'), "t.csv"));
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_trace_error_too()
    {
        var e = Assert.Throws<MotionTraceException>(() => MotionTrace.Load("/nonexistent/trace.csv"));
        Assert.Contains("/nonexistent/trace.csv", e.Message);
    }
}
