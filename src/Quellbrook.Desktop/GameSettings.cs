using System.Text.Json;
using Quellbrook.Contracts.Service;

namespace Quellbrook.Desktop;

/// <summary>
/// Settings of the build, from appsettings.json beside the executable, overridden by QUELLBROOK_ environment
/// variables: where the game service is (empty starts one inside the game) and the request-key offsets the game
/// shares with it, and the house interstitials (on or off; every load failing, to try the game without them).
/// </summary>
internal sealed record GameSettings(string ServiceUrl, int KeyPasswordOffset, int KeyDigestOffset, bool HouseAds, bool HouseAdsFail = false)
{
    public const string FileName = "appsettings.json";

    public static GameSettings Load(string folder, Func<string, string?> env, Action<string> warn)
    {
        var url = "";
        var keyPassword = RequestKey.DefaultPasswordOffset;
        var keyDigest = RequestKey.DefaultDigestOffset;
        var ads = true;
        var adsFail = false;
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.TryGetProperty("Game", out var game) && game.ValueKind == JsonValueKind.Object)
                {
                    url = Text(game, "ServiceUrl") ?? url;
                    keyPassword = Number(game, "KeyPasswordOffset") ?? keyPassword;
                    keyDigest = Number(game, "KeyDigestOffset") ?? keyDigest;
                    if (game.TryGetProperty("HouseAds", out var a) && a.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        ads = a.GetBoolean();
                    if (game.TryGetProperty("HouseAdsFailLoads", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        adsFail = f.GetBoolean();
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                warn($"{path} unreadable, defaults used: {e.Message}");
            }
        }
        url = env("QUELLBROOK_SERVICE_URL") ?? url;
        if (int.TryParse(env("QUELLBROOK_KEY_PASSWORD_OFFSET"), out var kp))
            keyPassword = kp;
        if (int.TryParse(env("QUELLBROOK_KEY_DIGEST_OFFSET"), out var kd))
            keyDigest = kd;
        if (env("QUELLBROOK_HOUSE_ADS") is { } adsText)
            ads = !(adsText == "0" || adsText.Equals("false", StringComparison.OrdinalIgnoreCase));
        if (env("QUELLBROOK_HOUSE_ADS_FAIL") is { } failText)
            adsFail = failText == "1" || failText.Equals("true", StringComparison.OrdinalIgnoreCase);
        return new GameSettings(url.Trim(), keyPassword, keyDigest, ads, adsFail);
    }

    /// <summary>The service's base address: a configured ".../quellbrook/get.php" is cut back to its root.</summary>
    public static string BaseOf(string url)
    {
        var u = url.TrimEnd('/');
        const string path = ServiceProtocol.Path;
        return u.EndsWith(path, StringComparison.OrdinalIgnoreCase) ? u[..^path.Length] : u;
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Number(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
}
