/*
 * Tries font sources in turn, moving on when one yields no existing file, and reads one metric
 * from a font file. Find runs that chain and returns null once it is exhausted; FromFontconfig is
 * its only step that starts a process. AscentRatio works apart from them, parsing whatever path it
 * is given. Nothing is cached, so each call goes back to the disk.
 */
using System.Diagnostics;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>
/// Finds the interface font: $QUELLBROOK_FONT, the face shipped in the assets, then the system's sans-serif
/// (fontconfig, well-known paths) when the assets lack it.
/// </summary>
internal static class FontLocator
{
    /// <summary>The shipped face, under the assets folder: text looks the same on a machine without fonts.</summary>
    public const string Shipped = "Fonts/DejaVuSans.ttf";

    /// <summary>
    /// Order is priority: Find takes the first path that exists, and those of other systems simply
    /// fail the check.
    /// </summary>
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("QUELLBROOK_FONT");
        // A variable naming a missing file is passed over silently, and the search goes on.
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(env))
            return env;
        var assets = ResourceService.LocateAssets();
        if (assets != null && File.Exists(Path.Combine(assets, Shipped)))
            return Path.Combine(assets, Shipped);
        var fc = FromFontconfig();
        if (fc != null)
            return fc;
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    private static string? FromFontconfig()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null)
                return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
                return null;
            // A match in another format, such as a .ttc collection, counts as none, so Find falls
            // through to KnownPaths.
            return output.Length > 0 && File.Exists(output) && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match isn't installed; null lets the
            // search continue.
            return null;
        }
    }

    /// <summary>Baseline height as a share of the font's line box (ascender over ascender − descender), from the 'hhea' table.</summary>
    public static float AscentRatio(string file)
    {
        try
        {
            var b = File.ReadAllBytes(file);
            int tables = b[4] << 8 | b[5];
            for (var i = 0; i < tables; i++)
            {
                // Table records follow a 12-byte header at 16 bytes each, so record 2 starts at
                // byte 44.
                var rec = 12 + i * 16;
                if (b[rec] == 'h' && b[rec + 1] == 'h' && b[rec + 2] == 'e' && b[rec + 3] == 'a')
                {
                    var off = b[rec + 8] << 24 | b[rec + 9] << 16 | b[rec + 10] << 8 | b[rec + 11];
                    // Values are big-endian, and the cast restores the sign: bytes FE 0C give
                    // 65036, which becomes -500.
                    var asc = (short)(b[off + 4] << 8 | b[off + 5]);
                    var desc = (short)(b[off + 6] << 8 | b[off + 7]);
                    // The descender is normally negative, so subtracting adds its depth: 1900 and
                    // -500 give 1900 / 2400, about 0.79.
                    return asc - desc > 0 ? asc / (float)(asc - desc) : 0.8f;
                }
            }
        }
        catch (Exception e) when (e is IOException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
        }
        // Reached when no 'hhea' record is found, or after a caught failure such as a truncated
        // file.
        return 0.8f;
    }
}
