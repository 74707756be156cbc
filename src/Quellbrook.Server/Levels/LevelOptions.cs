using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quellbrook.Server.Levels;

/// <summary>Settings of the shared levels ("Levels:UploadsPerAccountPerDay" …).</summary>
public sealed class LevelOptions
{
    /// <summary>Levels one account may upload in 24 hours.</summary>
    public int UploadsPerAccountPerDay { get; set; } = 20;

    /// <summary>Uploads one address may send per minute, loopback included.</summary>
    public int UploadsPerAddressPerMinute { get; set; } = 10;

    /// <summary>Level requests (lists, downloads, plays, ratings) per minute and address; loopback is not limited.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Accounts whose reports hide a level until an operator restores it.</summary>
    public int ReportsToHide { get; set; } = 3;

    public int PageSize { get; set; } = 20;

    public static void Read(IConfiguration config, LevelOptions o)
    {
        o.UploadsPerAccountPerDay = Number(config, "Levels:UploadsPerAccountPerDay", o.UploadsPerAccountPerDay);
        o.UploadsPerAddressPerMinute = Number(config, "Levels:UploadsPerAddressPerMinute", o.UploadsPerAddressPerMinute);
        o.RequestsPerAddressPerMinute = Number(config, "Levels:RequestsPerAddressPerMinute", o.RequestsPerAddressPerMinute);
        o.ReportsToHide = Number(config, "Levels:ReportsToHide", o.ReportsToHide);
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
