/*
 * Turns a mediation report into log text, one Log.Info call per record, so a record's lines stay
 * together in one message. LogReport walks the report and passes each record to a Format overload,
 * which only builds and returns the string; the eCPM overload assembles its lines through Field.
 * No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Maodie.AdvertStandIn.Report;
using Maodie.Engine.Diagnostics;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>Writes the records of a video's mediation report into the log.</summary>
public static class LogUtils
{
    /// <summary>One eCPM record: the prefix, the label and every field on a line of its own.</summary>
    public static string Format(string label, EcpmInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var text = new StringBuilder(Example.LogPrefix).Append(label);
        Field(text, "sdkName", info.SdkName);
        Field(text, "customSdkNam", info.CustomSdkName);
        Field(text, "slotId", info.SlotId);
        Field(text, "levelTag", info.LevelTag);
        Field(text, "ecpm", info.Ecpm);
        // The invariant culture keeps the number's text the same whatever the machine's regional
        // settings.
        Field(text, "reqBiddingType", info.ReqBiddingType.ToString(CultureInfo.InvariantCulture));
        Field(text, "errorMsg", info.ErrorMsg);
        Field(text, "requestId", info.RequestId);
        Field(text, "ritType", info.RitType);
        Field(text, "segmentId", info.SegmentId);
        Field(text, "channel", info.Channel);
        Field(text, "subChannel", info.SubChannel);
        Field(text, "abTestId", info.AbTestId);
        Field(text, "scenarioId", info.ScenarioId);
        // Custom pairs share one line, each followed by a space: a=1 and b=2 give "customData: a:
        // 1 b: 2 ". With no pairs the label still appears, with nothing after it.
        text.Append(",\n").Append("customData").Append(": ");
        foreach (var (key, value) in info.CustomData)
        {
            text.Append(key).Append(": ").Append(value).Append(' ');
        }

        return text.ToString();
    }

    /// <summary>One attempt at a network.</summary>
    public static string Format(AdLoadInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return Example.LogPrefix + "GetAdLoadInfo,\nmediationRit: " + info.MediationRit + ",\nadnName: " + info.AdnName
            + ",\nadType: " + info.AdType + ",\nerrCode: " + info.ErrCode.ToString(CultureInfo.InvariantCulture) + ",\nerrMsg: " + info.ErrMsg;
    }

    /// <summary>The whole report: the shown and the best eCPM, the multi-bidding and cache lists, then the load attempts.</summary>
    public static void LogReport(MediationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        // A report without a shown or best eCPM skips that record, since Format throws on null;
        // empty lists likewise log nothing.
        if (report.ShowEcpm is { } shown)
        {
            Log.Info(Format("GetShowEcpm", shown));
        }

        if (report.BestEcpm is { } best)
        {
            Log.Info(Format("GetBestEcpm", best));
        }

        foreach (var info in report.MultiBiddingEcpm)
        {
            Log.Info(Format("GetMultiBiddingEcpm", info));
        }

        foreach (var info in report.CacheList)
        {
            Log.Info(Format("GetCacheList", info));
        }

        foreach (var attempt in report.AdLoadInfos)
        {
            Log.Info(Format(attempt));
        }
    }

    /// <summary>
    /// The separator goes before the field, so the text never ends in a dangling comma: slotId with
    /// value 7 appends a comma, a line break and "slotId: 7". A null value leaves just the name and
    /// colon.
    /// </summary>
    private static void Field(StringBuilder text, string name, string value) => text.Append(",\n").Append(name).Append(": ").Append(value);
}
