using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quellbrook.Server.Levels;

/// <summary>Settings of the shared levels ("Levels:UploadsPerAccountPerDay" …).</summary>
public sealed class LevelOptions
{
    /// <summary>Levels one account may upload in 24 hours.</summary>
    public int UploadsPerAccountPerDay { get; set; } = 20;

    /// <summary>Uploads one address (an IPv4 address, or an IPv6 /64) may send per minute, loopback included.</summary>
    public int UploadsPerAddressPerMinute { get; set; } = 10;

    /// <summary>Level requests (lists, downloads, plays, ratings) per minute and address (an IPv6 /64 is one);
    /// loopback is not limited.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Reports that hide a level until an operator restores it: each from an established account (see
    /// <see cref="ReporterMinAgeHours"/>) and each from an address of its own (an IPv4 address or an IPv6 /64).</summary>
    public int ReportsToHide { get; set; } = 3;

    /// <summary>How old an account with a confirmed address must be when it reports for the report to count
    /// towards hiding; a younger account's report is kept for the operator but hides nothing.</summary>
    public int ReporterMinAgeHours { get; set; } = 7 * 24;

    /// <summary>Autoplayer runs the service plays at once, over all uploads waiting for their check.</summary>
    public int CheckRunsAtOnce { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Game seconds one autoplayer run of an upload's check may take before it counts as not cleared.</summary>
    public int CheckSecondsPerRun { get; set; } = 600;

    public int PageSize { get; set; } = 20;

    public static void Read(IConfiguration config, LevelOptions o)
    {
        o.UploadsPerAccountPerDay = Number(config, "Levels:UploadsPerAccountPerDay", o.UploadsPerAccountPerDay);
        o.UploadsPerAddressPerMinute = Number(config, "Levels:UploadsPerAddressPerMinute", o.UploadsPerAddressPerMinute);
        o.RequestsPerAddressPerMinute = Number(config, "Levels:RequestsPerAddressPerMinute", o.RequestsPerAddressPerMinute);
        o.ReportsToHide = Number(config, "Levels:ReportsToHide", o.ReportsToHide);
        o.ReporterMinAgeHours = Number(config, "Levels:ReporterMinAgeHours", o.ReporterMinAgeHours);
        o.CheckRunsAtOnce = Number(config, "Levels:CheckRunsAtOnce", o.CheckRunsAtOnce);
        o.CheckSecondsPerRun = Number(config, "Levels:CheckSecondsPerRun", o.CheckSecondsPerRun);
        o.PageSize = Number(config, "Levels:PageSize", o.PageSize);
    }

    static int Number(IConfiguration c, string key, int fallback)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v))
            return fallback;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new InvalidOperationException($"Setting {key} must be a whole number above 0.");
    }
}
