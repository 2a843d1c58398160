using System.Globalization;
using System.Text;

namespace Maodie.Game.Framework.Util;

/// <summary>
/// Splitting configuration text and formatting numbers and durations. Numbers are always written and
/// read in the invariant culture, so a phone set to another language shows and parses the same digits.
/// </summary>
public static class TextUtil
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // Shared by the formatting operations to spare an allocation per call; they are therefore not re-entrant.
    private static readonly StringBuilder resultStr = new();

    /// <summary>
    /// Splits at the separator chosen by <paramref name="type"/>: 1 ";" (also full-width "；"),
    /// 2 "," (also "，"), 3 "%", 4 ":" (also "："), 5 " ", 6 "|", 7 "_". Empty pieces are kept and
    /// nothing is trimmed. An empty text or an unknown type gives an empty array.
    /// </summary>
    public static string[] SplitStr(string str, int type = 1)
    {
        if (string.IsNullOrEmpty(str))
        {
            return [];
        }

        return type switch
        {
            1 => str.Replace('；', ';').Split(';'),
            2 => str.Replace('，', ',').Split(','),
            3 => str.Split('%'),
            4 => str.Replace('：', ':').Split(':'),
            5 => str.Split(' '),
            6 => str.Split('|'),
            7 => str.Split('_'),
            _ => [],
        };
    }

    /// <summary>
    /// Splits like <see cref="SplitStr"/> and reads every piece as a decimal int. A piece that is not
    /// a number (an empty one included) throws <see cref="FormatException"/>.
    /// </summary>
    public static int[] SplitStrToIntArr(string str, int type = 1)
    {
        var pieces = SplitStr(str, type);
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            result[i] = int.Parse(pieces[i], NumberStyles.Integer, Invariant);
        }

        return result;
    }

    /// <summary>
    /// Splits with <paramref name="typeOne"/>, then each piece into ints with <paramref name="typeTwo"/>,
    /// and calls back with the first two ints of every non-empty piece, in order. A piece with a single
    /// int throws <see cref="IndexOutOfRangeException"/>.
    /// </summary>
    public static void SplitStrToIntArrTwice(string str, int typeOne, int typeTwo, Action<int, int> callBack)
    {
        foreach (var piece in SplitStr(str, typeOne))
        {
            var ints = SplitStrToIntArr(piece, typeTwo);
            if (ints.Length == 0)
            {
                continue;
            }

            callBack(ints[0], ints[1]);
        }
    }

    /// <summary>As <see cref="SplitStrToIntArrTwice"/>, with the texts of the pieces instead of ints.</summary>
    public static void SplitStrTwice(string str, int typeOne, int typeTwo, Action<string, string> callBack)
    {
        foreach (var piece in SplitStr(str, typeOne))
        {
            var texts = SplitStr(piece, typeTwo);
            if (texts.Length == 0)
            {
                continue;
            }

            callBack(texts[0], texts[1]);
        }
    }

    /// <summary>The value with at least <paramref name="len"/> digits, zero-padded after any sign.</summary>
    public static string GetNumStr(int value, int len) => value.ToString("D" + len.ToString(Invariant), Invariant);

    /// <summary>The value in fixed-point notation with exactly <paramref name="len"/> decimals.</summary>
    public static string GetDecimalStr(float value, int len) => value.ToString("F" + len.ToString(Invariant), Invariant);

    /// <summary>Large counts in Chinese units: 12345 → 1万2千, 123456789 → 1亿2千万, below 10000 plain.</summary>
    public static string GetBigDataToString(int num)
    {
        if (num >= 100000000)
        {
            return BigDataChange(num, 100000000, "亿", "千万");
        }

        if (num >= 10000)
        {
            return BigDataChange(num, 10000, "万", "千");
        }

        return num.ToString(Invariant);
    }

    /// <summary>
    /// A duration as hours, minutes and seconds, each followed by its unit text. With
    /// <paramref name="egZero"/> leading zero parts are left out; with <paramref name="isKeepLen"/>
    /// every number has two digits.
    /// </summary>
    public static string SecondToHMS(
        int s,
        bool egZero = false,
        bool isKeepLen = false,
        string hourStr = "时",
        string minuteStr = "分",
        string secondStr = "秒")
    {
        if (s < 0)
        {
            s = 0;
        }

        var h = s / 3600;
        var m = s % 3600 / 60;
        var sec = s % 60;

        resultStr.Clear();
        if (h > 0 || !egZero)
        {
            AppendPart(resultStr, h, isKeepLen, hourStr);
        }

        if (h > 0 || m > 0 || !egZero)
        {
            AppendPart(resultStr, m, isKeepLen, minuteStr);
        }

        if (h > 0 || m > 0 || sec > 0 || !egZero)
        {
            AppendPart(resultStr, sec, isKeepLen, secondStr);
        }

        if (resultStr.Length == 0)
        {
            resultStr.Append('0').Append(secondStr);
        }

        return resultStr.ToString();
    }

    /// <summary>A duration as a clock text, 3725 → 01:02:05.</summary>
    public static string SecondToHMS2(int s, bool egZero = false) => SecondToHMS(s, egZero, true, ":", ":", "");

    /// <summary>A duration as minutes and seconds, 125 → 2分5秒; minutes may exceed 59.</summary>
    public static string SecondToMS(
        int s,
        bool egZero = false,
        bool isKeepLen = false,
        string minuteStr = "分",
        string secondStr = "秒")
    {
        if (s < 0)
        {
            s = 0;
        }

        var m = s / 60;
        var sec = s % 60;

        var text = new StringBuilder();
        if (s >= 60 || !egZero)
        {
            AppendPart(text, m, isKeepLen, minuteStr);
        }

        if (!egZero || m > 0 || sec > 0)
        {
            AppendPart(text, sec, isKeepLen, secondStr);
        }

        if (text.Length == 0)
        {
            text.Append('0').Append(secondStr);
        }

        return text.ToString();
    }

    private static string BigDataChange(int num, int unit, string bigUnit, string smallUnit)
    {
        resultStr.Clear();
        resultStr.Append(Invariant, $"{num / unit}").Append(bigUnit);
        var rest = num % unit / (unit / 10);
        if (rest != 0)
        {
            resultStr.Append(Invariant, $"{rest}").Append(smallUnit);
        }

        return resultStr.ToString();
    }

    private static void AppendPart(StringBuilder text, int value, bool keepLen, string unit) =>
        text.Append(value.ToString(keepLen ? "D2" : "D", Invariant)).Append(unit);
}
