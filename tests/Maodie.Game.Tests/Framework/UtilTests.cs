/*
 * Checks the static helpers for text, colours, maths and value locking, mostly by feeding a helper
 * rows of input and comparing the result with a worked answer. Split and parse tests come first,
 * then number and duration texts, colour names, round trips through locking, distances, sectors,
 * screen bounds and world queries. Helpers that reach the engine (log, screen, camera, world,
 * random numbers) depend on the host that HostTest sets up. Tests about culture run their
 * assertions inside WithCulture, which swaps the current culture and puts the old one back.
 */
using System.Globalization;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Util;
using Maodie.Game.Framework.颜色转换;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class UtilTests : HostTest
{
    // ---------------- splitting text ----------------

    [Theory]
    [InlineData("a；b;c", 1, new[] { "a", "b", "c" })]
    [InlineData("a;;b", 1, new[] { "a", "", "b" })]
    [InlineData("a，b,c", 2, new[] { "a", "b", "c" })]
    [InlineData("50%30", 3, new[] { "50", "30" })]
    [InlineData("a：b:c", 4, new[] { "a", "b", "c" })]
    [InlineData(" a b ", 5, new[] { "", "a", "b", "" })]
    [InlineData("a|b", 6, new[] { "a", "b" })]
    [InlineData("a_b_", 7, new[] { "a", "b", "" })]
    [InlineData("a;b", 7, new[] { "a;b" })]
    [InlineData("a;b", 0, new string[0])]
    [InlineData("a;b", 8, new string[0])]
    [InlineData("", 1, new string[0])]
    public void SplitStr_splits_at_the_separator_of_its_type(string text, int type, string[] expected) =>
        Assert.Equal(expected, TextUtil.SplitStr(text, type));

    /// <summary>
    /// The type number picks the separator, as in the SplitStr rows: 7 splits at underscores, 1 at
    /// either form of semicolon. The two int limits must survive without overflow, and an unknown
    /// type such as 9 yields no pieces, hence an empty array and no error.
    /// </summary>
    [Theory]
    [InlineData("1_2_3", 7, new[] { 1, 2, 3 })]
    [InlineData("-4；5;6", 1, new[] { -4, 5, 6 })]
    [InlineData("2147483647,-2147483648", 2, new[] { int.MaxValue, int.MinValue })]
    [InlineData("", 1, new int[0])]
    [InlineData("1;2", 9, new int[0])]
    public void SplitStrToIntArr_reads_every_piece_as_an_int(string text, int type, int[] expected) =>
        Assert.Equal(expected, TextUtil.SplitStrToIntArr(text, type));

    /// <summary>
    /// An empty piece is kept by the split and then fails to parse, so "1;;2" and the trailing
    /// separator in "1;" throw just as "x" does. SplitStrToIntArrTwice is more lenient and skips
    /// empty outer pieces.
    /// </summary>
    [Theory]
    [InlineData("1;;2")]
    [InlineData("1;x")]
    [InlineData("1.5")]
    [InlineData("1;")]
    public void SplitStrToIntArr_fails_with_a_parse_error_on_a_piece_that_is_no_int(string text) =>
        Assert.Throws<FormatException>(() => TextUtil.SplitStrToIntArr(text));

    /// <summary>
    /// The minus sign is the part of an integer's text that a culture can change, so the input
    /// holds a negative number. The call passes no type, which shows that the default splits at
    /// semicolons.
    /// </summary>
    [Fact]
    public void SplitStrToIntArr_does_not_depend_on_the_culture() =>
        WithCulture("ar-SA", () => Assert.Equal(new[] { -3, 40 }, TextUtil.SplitStrToIntArr("-3;40")));

    /// <summary>
    /// Empty outer pieces are skipped, so "1_2;;3_4;" gives two calls. Ints after the second are
    /// dropped: "5:6:7" reports 5 and 6 only.
    /// </summary>
    [Theory]
    [InlineData("1_2;3_4", 1, 7, "1,2|3,4|")]
    [InlineData("1_2;;3_4;", 1, 7, "1,2|3,4|")]
    [InlineData("5:6:7,8:9", 2, 4, "5,6|8,9|")]
    [InlineData("", 1, 7, "")]
    public void SplitStrToIntArrTwice_calls_back_with_the_first_two_ints_of_each_piece(
        string text, int typeOne, int typeTwo, string expected)
    {
        // Appending each pair to one string lets a single comparison check the values, the order
        // and the number of calls.
        var calls = "";
        TextUtil.SplitStrToIntArrTwice(text, typeOne, typeTwo, (a, b) => calls += a + "," + b + "|");
        Assert.Equal(expected, calls);
    }

    /// <summary>
    /// Pieces are handled one at a time, so the work is not all or nothing. "1_2" has already
    /// reached the callback when "3" turns out to have no second int, and a caller that catches the
    /// exception must expect the earlier effects to remain.
    /// </summary>
    [Fact]
    public void SplitStrToIntArrTwice_fails_on_a_piece_with_one_int_after_calling_back_for_the_earlier_ones()
    {
        var calls = new List<(int, int)>();
        Assert.Throws<IndexOutOfRangeException>(
            () => TextUtil.SplitStrToIntArrTwice("1_2;3", 1, 7, (a, b) => calls.Add((a, b))));
        Assert.Equal([(1, 2)], calls);
    }

    /// <summary>
    /// The piece is parsed before its callback runs, so the FormatException reaches the caller
    /// unchanged and not as an index error.
    /// </summary>
    [Fact]
    public void SplitStrToIntArrTwice_passes_on_the_parse_error_of_a_piece() =>
        Assert.Throws<FormatException>(() => TextUtil.SplitStrToIntArrTwice("1_a", 1, 7, (_, _) => { }));

    [Fact]
    public void SplitStrTwice_calls_back_with_the_first_two_texts_of_each_piece()
    {
        var calls = new List<(string, string)>();
        // The full-width semicolon followed by the plain one leaves an empty piece, which is
        // skipped, and the third text "x" is ignored. The second value stays the text "1", since
        // nothing is parsed here.
        TextUtil.SplitStrTwice("红_1；;蓝_2_x", 1, 7, (a, b) => calls.Add((a, b)));
        Assert.Equal([("红", "1"), ("蓝", "2")], calls);
    }

    // ---------------- number formatting ----------------

    [Theory]
    [InlineData(7, 3, "007")]
    [InlineData(1234, 2, "1234")]
    [InlineData(-12, 4, "-0012")]
    [InlineData(5, 0, "5")]
    public void GetNumStr_pads_with_zeros_to_the_length(int value, int len, string expected) =>
        Assert.Equal(expected, TextUtil.GetNumStr(value, len));

    /// <summary>
    /// The value is rounded, not cut: 3.7 with no decimals gives "4", without a point. Missing
    /// decimals are filled with zeros, as in "1.50".
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2, "1.50")]
    [InlineData(2.345f, 1, "2.3")]
    [InlineData(-0.25f, 3, "-0.250")]
    [InlineData(3.7f, 0, "4")]
    public void GetDecimalStr_writes_exactly_len_decimals(float value, int len, string expected) =>
        Assert.Equal(expected, TextUtil.GetDecimalStr(value, len));

    /// <summary>
    /// German number format writes a decimal comma, so a helper that used the current culture would
    /// give "1234,50" here. The count -5000 covers the branch of GetBigDataToString that writes the
    /// plain number without units.
    /// </summary>
    [Fact]
    public void Number_texts_do_not_depend_on_the_culture() =>
        WithCulture("de-DE", () =>
        {
            Assert.Equal("1234.50", TextUtil.GetDecimalStr(1234.5f, 2));
            Assert.Equal("-0012", TextUtil.GetNumStr(-12, 4));
            Assert.Equal("1万5千", TextUtil.GetBigDataToString(15000));
            Assert.Equal("-5000", TextUtil.GetBigDataToString(-5000));
        });

    /// <summary>
    /// Counts from 10000 up are written in 万 (10,000), and from 100,000,000 up in 亿, followed by
    /// one truncated digit of the next unit. 12345 is 1万 with 2345 left, so 2千; 10999 leaves 999,
    /// less than one 千, so that part is dropped. 123456789 is 1亿 with 23456789 left, so 2千万.
    /// Smaller and negative numbers stay plain.
    /// </summary>
    [Theory]
    [InlineData(12345, "1万2千")]
    [InlineData(10999, "1万")]
    [InlineData(10000, "1万")]
    [InlineData(15000, "1万5千")]
    [InlineData(99999999, "9999万9千")]
    [InlineData(100000000, "1亿")]
    [InlineData(123456789, "1亿2千万")]
    [InlineData(int.MaxValue, "21亿4千万")]
    [InlineData(9999, "9999")]
    [InlineData(0, "0")]
    [InlineData(-20000, "-20000")]
    public void GetBigDataToString_writes_large_counts_in_chinese_units(int num, string expected) =>
        Assert.Equal(expected, TextUtil.GetBigDataToString(num));

    // ---------------- durations ----------------

    [Theory]
    [InlineData(3725, false, false, "1时2分5秒")]
    [InlineData(65, true, false, "1分5秒")]
    [InlineData(65, false, false, "0时1分5秒")]
    [InlineData(3600, true, false, "1时0分0秒")]
    [InlineData(0, true, false, "0秒")]
    [InlineData(0, false, false, "0时0分0秒")]
    [InlineData(-30, true, false, "0秒")]
    [InlineData(5, true, false, "5秒")]
    [InlineData(3725, false, true, "01时02分05秒")]
    [InlineData(90000, true, false, "25时0分0秒")]
    public void SecondToHMS_writes_hours_minutes_and_seconds(int s, bool egZero, bool keepLen, string expected) =>
        Assert.Equal(expected, TextUtil.SecondToHMS(s, egZero, keepLen));

    /// <summary>
    /// 3725 seconds are 3600 + 2 × 60 + 5. The named arguments leave both flags at their defaults,
    /// which here means no padding to two digits.
    /// </summary>
    [Fact]
    public void SecondToHMS_uses_the_given_unit_texts() =>
        Assert.Equal("1h2m5s", TextUtil.SecondToHMS(3725, hourStr: "h", minuteStr: "m", secondStr: "s"));

    /// <summary>
    /// With egZero the leading units that are zero disappear: 61 becomes "01:01" and 59 becomes
    /// "59". Zero seconds shrink to the single digit "0", not "00".
    /// </summary>
    [Theory]
    [InlineData(3725, false, "01:02:05")]
    [InlineData(59, false, "00:00:59")]
    [InlineData(59, true, "59")]
    [InlineData(61, true, "01:01")]
    [InlineData(0, true, "0")]
    public void SecondToHMS2_writes_a_clock_text(int s, bool egZero, string expected) =>
        Assert.Equal(expected, TextUtil.SecondToHMS2(s, egZero));

    /// <summary>
    /// There is no hour unit, so minutes run past 59: 3725 is 62 × 60 + 5. Negative input counts as
    /// zero, and keepLen pads to two digits.
    /// </summary>
    [Theory]
    [InlineData(125, false, false, "2分5秒")]
    [InlineData(5, true, false, "5秒")]
    [InlineData(5, false, false, "0分5秒")]
    [InlineData(60, true, false, "1分0秒")]
    [InlineData(0, true, false, "0秒")]
    [InlineData(-5, false, false, "0分0秒")]
    [InlineData(3725, false, true, "62分05秒")]
    public void SecondToMS_writes_minutes_and_seconds(int s, bool egZero, bool keepLen, string expected) =>
        Assert.Equal(expected, TextUtil.SecondToMS(s, egZero, keepLen));

    /// <summary>
    /// Both texts are made before either is checked, so a result that shared storage with the next
    /// call would show up as changed. The last call has a very short answer, which would expose
    /// characters left from the longer ones.
    /// </summary>
    [Fact]
    public void Formatting_calls_in_a_row_do_not_leak_into_each_other()
    {
        var first = TextUtil.SecondToHMS(3725);
        var second = TextUtil.GetBigDataToString(12345);
        Assert.Equal("1时2分5秒", first);
        Assert.Equal("1万2千", second);
        Assert.Equal("0秒", TextUtil.SecondToHMS(0, egZero: true));
    }

    // ---------------- colour names ----------------

    [Theory]
    [InlineData("red", 1f, 0f, 0f)]
    [InlineData("RED", 1f, 0f, 0f)]
    [InlineData("Blue", 0f, 0f, 1f)]
    [InlineData("green", 0f, 1f, 0f)]
    [InlineData("yellow", 1f, 235f / 255f, 4f / 255f)]
    [InlineData("BLACK", 0f, 0f, 0f)]
    [InlineData("white", 1f, 1f, 1f)]
    public void GetColorFromString_finds_a_known_name_in_any_casing(string name, float r, float g, float b)
    {
        Assert.Equal(new Rgba(r, g, b, 1f), ColorStringMapper.GetColorFromString(name));
        // A known name must leave the log empty, because the warning is what tells a missing name
        // apart from a real white.
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// Names are matched without trimming, so " red" is unknown although "RED" is found. The caller
    /// gets white, not an exception, and exactly one warning that quotes the name as given.
    /// </summary>
    [Theory]
    [InlineData("Purple")]
    [InlineData("")]
    [InlineData(" red")]
    public void GetColorFromString_warns_and_gives_white_for_an_unknown_name(string name)
    {
        Assert.Equal(Rgba.White, ColorStringMapper.GetColorFromString(name));
        var entry = Assert.Single(Logs.Entries);
        Assert.Equal(new LogEntry(LogLevel.Warning, "未找到颜色映射: " + name + "，返回白色。"), entry);
    }

    // ---------------- geometric sequence ----------------

    [Theory]
    [InlineData(2d, 3d, 1, 2d)]
    [InlineData(2d, 3d, 3, 18d)]
    [InlineData(100d, 1.5d, 4, 337.5d)]
    [InlineData(8d, 0.5d, 3, 2d)]
    [InlineData(5d, 1d, 50, 5d)]
    public void CalculateNthTerm_gives_the_nth_term(double first, double ratio, int n, double expected) =>
        Assert.Equal(expected, MathUtil.CalculateNthTerm(first, ratio, n), 9);

    // ---------------- locking values ----------------

    [Fact]
    public void Unlocking_with_the_same_key_gives_every_value_back()
    {
        // Fixed keys cover the smallest, a few neighbours and one near the top of the range;
        // twenty random ones are added so that the check does not rest on chosen numbers alone.
        var keys = new List<int> { 1, 996, 997, 998, int.MaxValue - 1 };
        for (var i = 0; i < 20; i++)
        {
            keys.Add(EncryptionUtil.GetRandomKey());
        }

        // The values combine both ends of the int range, each number from -3000 to 3000, and 2000
        // random ones.
        var values = new List<int> { int.MinValue, int.MinValue + 1, int.MaxValue - 1, int.MaxValue };
        for (var v = -3000; v <= 3000; v++)
        {
            values.Add(v);
        }

        for (var i = 0; i < 2000; i++)
        {
            // The unchecked cast reuses the bits of the unsigned number, so values above
            // int.MaxValue become negative and both signs are drawn.
            values.Add(unchecked((int)Runtime.Random.NextUInt()));
        }

        foreach (var key in keys)
        {
            foreach (var value in values)
            {
                var locked = EncryptionUtil.LockValue(value, key);
                // Zero unlocks as zero, as A_locked_zero_unlocks_as_zero shows, so the round trip
                // is asserted only where the locked form is not zero.
                if (locked != 0)
                {
                    Assert.Equal(value, EncryptionUtil.UnLoackValue(locked, key));
                }

                // Widening to long before multiplying picks the long overload and avoids int
                // overflow: int.MaxValue × 3 is 6442450941, which no int can hold.
                var lockedLong = EncryptionUtil.LockValue((long)value * 3, key);
                if (lockedLong != 0)
                {
                    Assert.Equal((long)value * 3, EncryptionUtil.UnLoackValue(lockedLong, key));
                }
            }
        }
    }

    [Fact]
    public void Long_values_beyond_the_int_range_round_trip()
    {
        // One key serves four values that do not fit in an int, so narrowing anywhere in the long
        // overloads would make the comparison fail.
        var key = EncryptionUtil.GetRandomKey();
        foreach (var value in new[] { long.MinValue, -5_000_000_000L, 5_000_000_000L, long.MaxValue })
        {
            Assert.Equal(value, EncryptionUtil.UnLoackValue(EncryptionUtil.LockValue(value, key), key));
        }
    }

    /// <summary>
    /// Both overloads are called with a zero that was never locked, so callers may unlock a default
    /// field and still read 0.
    /// </summary>
    [Fact]
    public void A_locked_zero_unlocks_as_zero()
    {
        Assert.Equal(0, EncryptionUtil.UnLoackValue(0, 12345));
        Assert.Equal(0L, EncryptionUtil.UnLoackValue(0L, 12345));
    }

    [Fact]
    public void Random_keys_are_positive_and_vary()
    {
        var keys = Enumerable.Range(0, 1000).Select(_ => EncryptionUtil.GetRandomKey()).ToList();
        Assert.All(keys, k => Assert.True(k > 0));
        // A thousand draws may repeat now and then, so the bound asks for at least 991 different
        // keys instead of 1000.
        Assert.True(keys.Distinct().Count() > 990);
    }

    // ---------------- distances and angles ----------------

    [Fact]
    public void Degrees_and_radians_convert_both_ways()
    {
        Assert.Equal(MathF.PI, MathUtil.Deg2Rad(180f), 5);
        Assert.Equal(90f, MathUtil.Rad2Deg(MathF.PI / 2f), 3);
    }

    [Fact]
    public void Distance_XZ_ignores_height_and_XY_ignores_depth()
    {
        // The points differ by 3 in X and 4 in Z, giving 5. Y differs by 98 and would swamp that
        // result if it were counted. The XY check mirrors this with 3 and 4, and a depth gap of
        // 53.
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(4f, 100f, 7f);
        Assert.Equal(5f, MathUtil.GetObjDistanceXZ(a, b));
        Assert.Equal(5f, MathUtil.GetObjDistanceXY(new Vector3(1f, 2f, 3f), new Vector3(4f, 6f, -50f)));
    }

    /// <summary>
    /// Both targets lie exactly 5 away in their plane, so the first row tests equality itself. The
    /// coordinate 9 on the ignored axis would make the distance about 10.3 and fail the true rows.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, true)]
    [InlineData(4.99f, false)]
    public void Distance_checks_include_the_limit(float dis, bool expected)
    {
        Assert.Equal(expected, MathUtil.CheckObjDistanceXZ(Vector3.Zero, new Vector3(3f, 9f, 4f), dis));
        Assert.Equal(expected, MathUtil.CheckObjDistanceXY(Vector3.Zero, new Vector3(3f, 4f, 9f), dis));
    }

    [Theory]
    [InlineData(2f, 0f, 0f, 5f, 60f, true)]     // straight ahead
    [InlineData(6f, 0f, 0f, 5f, 60f, false)]    // beyond the radius
    [InlineData(5f, 0f, 0f, 5f, 60f, true)]     // on the radius
    [InlineData(1f, 0f, 1f, 5f, 100f, true)]    // 45° off, half-angle 50°
    [InlineData(1f, 0f, 1f, 5f, 80f, false)]    // 45° off, half-angle 40°
    [InlineData(1f, 0f, -1f, 5f, 100f, true)]   // the other side
    [InlineData(-1f, 0f, 0f, 5f, 350f, false)]  // behind
    [InlineData(2f, 50f, 0f, 5f, 10f, true)]    // height does not count
    [InlineData(0f, 0f, 0f, 5f, 10f, true)]     // the target stands on the origin
    public void Sector_test_checks_radius_and_half_angle_on_the_ground_plane(
        float x, float y, float z, float radius, float angle, bool expected)
    {
        // The origin is away from zero so that a helper comparing positions instead of offsets
        // would fail.
        var pos = new Vector3(10f, 3f, -2f);
        // The slope of 0.7 tilts this direction about 35° upwards. If it were not flattened first,
        // the target straight ahead would fall outside the 30° half-angle of the first row.
        var forward = new Vector3(1f, 0.7f, 0f);
        Assert.Equal(expected, MathUtil.IsInSectorRangeXZ(pos, forward, pos + new Vector3(x, y, z), radius, angle));
    }

    /// <summary>
    /// A vertical direction leaves nothing on the ground plane, so there is no angle to measure.
    /// The target passes even in a sector of 1°, and only the radius still matters.
    /// </summary>
    [Fact]
    public void Sector_test_with_no_direction_counts_as_straight_ahead() =>
        Assert.True(MathUtil.IsInSectorRangeXZ(Vector3.Zero, new Vector3(0f, 1f, 0f), new Vector3(-1f, 0f, 0f), 5f, 1f));

    // ---------------- screen test ----------------

    [Theory]
    [InlineData(100f, 50f, false)]
    [InlineData(600f, 50f, false)]      // right edge
    [InlineData(600.5f, 50f, true)]
    [InlineData(-400f, 50f, false)]     // left edge
    [InlineData(-400.5f, 50f, true)]
    [InlineData(100f, 300f, false)]     // top edge
    [InlineData(100f, 300.5f, true)]
    [InlineData(100f, -200f, false)]    // bottom edge
    [InlineData(100f, -200.5f, true)]
    public void IsWorldPosOutScreen_projects_with_the_main_camera(float x, float y, bool expected)
    {
        // One world unit per pixel on a 1000 × 500 screen, the camera centred on (100, 50).
        Host.Screen.Resize(1000, 500);
        var camera = new SceneObject(Runtime.World, "cam").AddComponent<ViewCamera>();
        // Half the picture height of 500 gives 250, and the 2:1 shape makes the half-width 500.
        // Around (100, 50) the visible range is therefore X from -400 to 600 and Y from -200 to
        // 300, with the edges counted as inside.
        camera.HalfHeight = 250f;
        camera.Owner.Position = new Vector3(100f, 50f, 0f);

        Assert.Equal(expected, MathUtil.IsWorldPosOutScreen(new Vector3(x, y, -30f)));
    }

    /// <summary>
    /// With no camera to project through, even a point a million units away is reported as not
    /// outside, so false does not prove that a point is visible.
    /// </summary>
    [Fact]
    public void IsWorldPosOutScreen_without_a_camera_is_false() =>
        Assert.False(MathUtil.IsWorldPosOutScreen(new Vector3(1e6f, 1e6f, 0f)));

    // ---------------- world queries ----------------

    [Fact]
    public void World_queries_find_nothing()
    {
        // The counter is shared by six queries. The written parameter types of the lambdas choose
        // between the RayHit and SceneObject overloads, and ~0 sets every bit of the mask so that
        // it filters nothing out.
        var calls = 0;
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        MathUtil.RayCast(ray, (RayHit _) => calls++, 100f, ~0);
        MathUtil.RayCast(ray, (SceneObject _) => calls++, 100f, ~0);
        MathUtil.RayCastAll(ray, (RayHit _) => calls++, 100f, ~0);
        MathUtil.RayCastAll(ray, (SceneObject _) => calls++, 100f, ~0);
        MathUtil.OverlapBox<ViewCamera>(Vector3.Zero, Quaternion.Identity, Vector3.One, ~0, _ => calls++);
        MathUtil.OverlapSphere<ViewCamera>(Vector3.Zero, 10f, ~0, _ => calls++);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Runs the check on the same thread, since the current culture belongs to it. The finally
    /// block matters when an assertion throws: without it, later tests on that thread would run in
    /// the foreign culture.
    /// </summary>
    private static void WithCulture(string name, Action check)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            check();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
