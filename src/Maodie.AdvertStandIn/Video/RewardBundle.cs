using System.Globalization;
using System.Text;

namespace Maodie.AdvertStandIn.Video;

/// <summary>Named values that come with a callback; written as "{key=value, …}" in insertion order.</summary>
public class NamedValues
{
    private readonly List<KeyValuePair<string, string>> entries = [];

    public IReadOnlyList<KeyValuePair<string, string>> Entries => entries;

    public string? this[string key] => entries.Find(e => e.Key == key).Value;

    public override string ToString()
    {
        var text = new StringBuilder("{");
        for (var i = 0; i < entries.Count; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append(entries[i].Key).Append('=').Append(entries[i].Value);
        }

        return text.Append('}').ToString();
    }

    internal NamedValues With(string key, string value)
    {
        entries.Add(new(key, value));
        return this;
    }

    internal NamedValues With(string key, long value) => With(key, value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>What comes with an arrived reward: the reward the request named, its user and its extra text.</summary>
public sealed class RewardBundle : NamedValues
{
    internal new RewardBundle With(string key, string value)
    {
        base.With(key, value);
        return this;
    }
}

/// <summary>The details of an event of a shown video.</summary>
public sealed class AdEventMap : NamedValues
{
    internal new AdEventMap With(string key, string value)
    {
        base.With(key, value);
        return this;
    }
}
