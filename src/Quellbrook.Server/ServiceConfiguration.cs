/*
 * Turns configuration into a ServiceOptions by starting from the class's defaults and replacing a
 * setting when its key holds a usable value. Text and Number carry that rule for single values,
 * the replica list is gathered from its numbered children, and the level and run options read
 * their own keys. Ranges are not checked here: ServiceHost.StartAsync calls Validate on the
 * options it is given.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quellbrook.Server;

/// <summary>Reads <see cref="ServiceOptions"/> from configuration keys named like its properties
/// ("Storage", "RateLimit:PermitsPerSecond", "Smtp:Host" …).</summary>
public static class ServiceConfiguration
{
    public static ServiceOptions Bind(IConfiguration config)
    {
        var o = new ServiceOptions();
        o.DataDir = Text(config, "DataDir", o.DataDir);
        // Lower case because OpenStoreAsync compares with "postgres" exactly, so "Postgres" works
        // too.
        o.Storage = Text(config, "Storage", o.Storage).ToLowerInvariant();
        o.ConnectionString = Text(config, "ConnectionString", o.ConnectionString);
        o.StoreTimeoutSeconds = Number(config, "StoreTimeoutSeconds", o.StoreTimeoutSeconds);
        // The fallback is a fixed port, not the default of ServiceOptions.
        o.Urls = Text(config, "Urls", "http://127.0.0.1:5080");
        o.KeyPasswordOffset = Number(config, "KeyPasswordOffset", o.KeyPasswordOffset);
        o.KeyDigestOffset = Number(config, "KeyDigestOffset", o.KeyDigestOffset);
        o.PasswordHashIterations = Number(config, "PasswordHashIterations", o.PasswordHashIterations);
        o.VerifiedCacheSize = Number(config, "VerifiedCacheSize", o.VerifiedCacheSize);
        o.PublicUrl = Text(config, "PublicUrl", o.PublicUrl);
        // Sorted by number, since as text "10" would come before "2"; keys that are no number go
        // last. Blank entries drop out and later ones move up.
        var replicas = o.Replicas;
        // Replicas:ConnectionStrings:0, :1 … (QUELLBROOK_Replicas__ConnectionStrings__0 in the environment).
        replicas.ConnectionStrings = [.. config.GetSection("Replicas:ConnectionStrings").GetChildren()
            .OrderBy(c => int.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue)
            .Select(c => c.Value?.Trim() ?? "").Where(v => v.Length > 0)];
        replicas.MaxLagMs = Number(config, "Replicas:MaxLagMs", replicas.MaxLagMs);
        replicas.ReadTimeoutMs = Number(config, "Replicas:ReadTimeoutMs", replicas.ReadTimeoutMs);
        replicas.CheckIntervalMs = Number(config, "Replicas:CheckIntervalMs", replicas.CheckIntervalMs);
        // Only "false", in any case, turns this off; a missing key, "0" or "no" leaves it on.
        replicas.PrimaryReads = !string.Equals(config["Replicas:PrimaryReads"], "false", StringComparison.OrdinalIgnoreCase);
        replicas.PrimaryReadsInFlight = Number(config, "Replicas:PrimaryReadsInFlight", replicas.PrimaryReadsInFlight);
        var rl = o.RateLimit;
        rl.PermitsPerSecond = Number(config, "RateLimit:PermitsPerSecond", rl.PermitsPerSecond);
        rl.Burst = Number(config, "RateLimit:Burst", rl.Burst);
        rl.LoopbackPermitsPerSecond = Number(config, "RateLimit:LoopbackPermitsPerSecond", rl.LoopbackPermitsPerSecond);
        rl.AccountPermitsPerMinute = Number(config, "RateLimit:AccountPermitsPerMinute", rl.AccountPermitsPerMinute);
        var smtp = o.Smtp;
        smtp.Host = Text(config, "Smtp:Host", smtp.Host);
        smtp.Port = Number(config, "Smtp:Port", smtp.Port);
        // Read the same way, so a mistyped value keeps StartTLS on.
        smtp.UseStartTls = !string.Equals(config["Smtp:UseStartTls"], "false", StringComparison.OrdinalIgnoreCase);
        smtp.User = Text(config, "Smtp:User", smtp.User);
        smtp.Password = Text(config, "Smtp:Password", smtp.Password);
        smtp.From = Text(config, "Smtp:From", smtp.From);
        Levels.LevelOptions.Read(config, o.Levels);
        Runs.RunOptions.Read(config, o.Runs);
        return o;
    }

    /// <summary>
    /// Blank counts as not set, so configuration cannot empty a setting whose default has text.
    /// </summary>
    static string Text(IConfiguration c, string key, string fallback)
    {
        var v = c[key];
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }

    /// <summary>
    /// A sign and outer spaces are accepted, so "-5" passes. "1.5", "1,000" or 3000000000, which
    /// overflows an int, throws with the key's name instead of quietly using the fallback.
    /// </summary>
    static int Number(IConfiguration c, string key, int fallback)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v))
            return fallback;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new InvalidOperationException($"Setting {key} must be a whole number.");
    }
}
