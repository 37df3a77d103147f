using System.Globalization;
using Kolvy.Engine;

namespace Kolvy.Cli;

/// <summary>
/// How a phone of the run stands beside the server, as people's phones do: its clock's offset from the server's
/// time and its culture, drawn from the seed and the phone's number. Most clocks are within a minute, some minutes
/// off, now and then hours, up to a day, either way; one phone in eight writes numbers with a decimal separator that
/// is neither "." nor ",". The second phone of every run is off by minutes at least and has that culture, so each
/// run of several players meets both.
/// </summary>
public sealed record PhoneTraits(TimeSpan ClockOffset, CultureInfo Culture)
{
    /// <summary>The decimal separator of the phones whose culture is neither "." nor "," (Arabic's).</summary>
    public const string OtherSeparator = "\u066B";

    /// <summary>Every this many phones, one runs in the culture of <see cref="OtherSeparator"/>.</summary>
    public const int OtherCultureEvery = 8;

    /// <summary>The most a phone's clock is off the server's, either way.</summary>
    public static readonly TimeSpan MostOffset = TimeSpan.FromHours(24);

    public static PhoneTraits Of(int seed, int index)
    {
        var random = new Random(unchecked((int)Mix((uint)seed * 0x9E3779B1u + (uint)index)) & int.MaxValue);
        // the second phone is never among the close ones
        var draw = index == 2 ? 0.7 + 0.3 * random.NextDouble() : random.NextDouble();
        var seconds = draw switch
        {
            < 0.7 => random.NextDouble() * 60,
            < 0.9 => 60 + random.NextDouble() * 29 * 60,
            < 0.98 => 3600 + random.NextDouble() * 11 * 3600,
            _ => 12 * 3600 + random.NextDouble() * (MostOffset.TotalSeconds - 12 * 3600),
        };
        var offset = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000) * (random.Next(2) == 0 ? -1 : 1));
        return new PhoneTraits(offset, index % OtherCultureEvery == 2 ? OtherCulture() : CultureInfo.InvariantCulture);
    }

    /// <summary>The phone's clock at the server's time <paramref name="serverUtc"/>.</summary>
    public ManualDeviceClock ClockAt(DateTime serverUtc) => new(serverUtc + ClockOffset, culture: Culture);

    /// <summary>The invariant culture with Arabic's separators (the process runs with invariant globalization).</summary>
    public static CultureInfo OtherCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = OtherSeparator;
        culture.NumberFormat.NumberGroupSeparator = "\u066C";
        culture.NumberFormat.PercentDecimalSeparator = OtherSeparator;
        culture.NumberFormat.CurrencyDecimalSeparator = OtherSeparator;
        return CultureInfo.ReadOnly(culture);
    }

    /// <summary>A seed's bits spread over the whole word (so nearby and opposite seeds draw apart).</summary>
    public static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
