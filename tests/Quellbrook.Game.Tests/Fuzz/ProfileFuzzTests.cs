/*
 * Starts the game on damaged copies of one profile and checks that it comes up in a usable state.
 * The test first builds a sound profile through a real GameHost and GameManager, saves it and
 * reads its text back; each case then writes a mutated copy into a folder of its own and starts a
 * new host there. Problems are gathered in a list instead of asserted at once, so one run goes
 * through all the cases and reports up to 20 problems.
 */
using System.Text.Json.Nodes;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Fuzz;

/// <summary>
/// Profiles and sign-in files mutated at random: the game must always start, with a profile it can play, and keep
/// aside for the player (owner-only, without the password) whatever it could not trust.
/// </summary>
public sealed class ProfileFuzzTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const int Files = 1000;
    private const string Password = "pw-Zq81";

    private readonly string _dir = Directory.CreateTempSubdirectory("qb-profile-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// JSON literals, parsed before use: both ends of the int range and one past the upper end,
    /// numbers not written as plain integers, and values of the wrong type.
    /// </summary>
    private static readonly string[] Values = ["0", "-1", "1", "2147483647", "-2147483648", "2147483648", "1e3", "1.5", "\"7\"", "null", "true", "[]", "{}", "\"\""];

    private static string Mutate(Random rng, string text)
    {
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            try
            {
                // Half of the passes try a structural edit. When the text is no longer a JSON
                // object, or the parser or node model refuses it, the same pass goes on to the
                // text edit below.
                if (rng.Next(2) == 0 && JsonNode.Parse(text) is JsonObject root)
                {
                    var section = root[rng.Next(2) == 0 ? "ints" : "strings"] as JsonObject;
                    var keys = section?.Select(p => p.Key).ToList() ?? [];
                    // With no section or no keys to edit, a whole top-level entry is overwritten
                    // instead, so "ints" can become a number or a list.
                    if (section != null && keys.Count > 0)
                    {
                        var key = keys[rng.Next(keys.Count)];
                        if (rng.Next(3) == 0)
                            section.Remove(key);
                        else
                            section[key] = JsonNode.Parse(Values[rng.Next(Values.Length)]);
                    }
                    else
                        root[new[] { "ints", "strings", "version" }[rng.Next(3)]] = JsonNode.Parse(Values[rng.Next(Values.Length)]);
                    text = root.ToJsonString();
                    continue;
                }
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
            }
            if (text.Length == 0)
                return "{";
            var at = rng.Next(text.Length);
            text = rng.Next(4) switch
            {
                0 => text.Remove(at, 1).Insert(at, ((char)rng.Next(1, 256)).ToString()),
                1 => text.Remove(at, Math.Min(text.Length - at, rng.Next(1, 40))),
                2 => text.Insert(at, text.Substring(at, Math.Min(text.Length - at, rng.Next(1, 80)))),
                _ => text[..at],
            };
        }
        return text;
    }

    [Fact]
    public void A_thousand_mutated_profiles_and_sign_ins_always_start_a_playable_game()
    {
        var seedDir = Path.Combine(_dir, "seed");
        var host = new GameHost(new HostOptions { DataDirectory = seedDir });
        var gm = GameManager.Create(host);
        for (var stage = 1; stage <= 4; stage++)
            gm.SetStagePoint(0, 1, 1, stage, 3);
        gm.AddJewel(120);
        gm.AddItem(Quellbrook.Game.Catalogue.Goods.GoodsKind.Bomb, 2);
        gm.SaveItems();
        gm.SaveJewels();
        // Written straight into the store, so that the saved profile text holds a password for the
        // kept-aside check to look for.
        host.Prefs.SetString("userTPW", Password);
        host.Prefs.Save();
        var prefs = File.ReadAllText(Path.Combine(seedDir, PreferenceStore.FileName));
        var credentials = $"{{\"{GameManager.CredentialKey}\":\"{Password}\"}}";

        var rng = new Random(4242);
        var failures = new List<string>();
        int keptAside = 0, loaded = 0;
        for (var i = 0; i < Files; i++)
        {
            var dir = Path.Combine(_dir, $"case{i}");
            Directory.CreateDirectory(dir);
            var mutated = Mutate(rng, prefs);
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), mutated);
            // A password is known as one by its key; one whose key name was itself damaged cannot be told from a text
            // (the owner-only mode still covers it).
            var passwordMarked = !mutated.Replace($"\"{GameManager.CredentialKey}\":\"{Password}\"", "", StringComparison.Ordinal).Contains(Password, StringComparison.Ordinal);
            if (rng.Next(4) == 0)
                File.WriteAllText(Path.Combine(dir, CredentialStore.FileName), Mutate(rng, credentials));
            try
            {
                var h = new GameHost(new HostOptions { DataDirectory = dir });
                var m = GameManager.Create(h);
                // The stored star total must equal the sum taken from the stage points, so an edit
                // to just one of them has to be reconciled on start.
                if (m.Jewel < 0 || m.difficulty is < 0 or > 2 || h.Prefs.GetInt("totalStar") != m.StagePointSum())
                    failures.Add($"case {i}: jewel {m.Jewel}, difficulty {m.difficulty}, stars {h.Prefs.GetInt("totalStar")}/{m.StagePointSum()}");
                if (h.Prefs.LoadProblem == null)
                    loaded++;
                foreach (var aside in Directory.GetFiles(dir, "*.corrupt-*"))
                {
                    keptAside++;
                    // passwordMarked is true when removing the intact key and password pairs from
                    // the text leaves no password behind. If a mutation broke the key but kept the
                    // password, it survives that removal and this check is skipped. A kept-aside
                    // sign-in file is exempt by its name.
                    if (passwordMarked && File.ReadAllText(aside).Contains(Password, StringComparison.Ordinal) && !aside.Contains(CredentialStore.FileName, StringComparison.Ordinal))
                        failures.Add($"case {i}: {Path.GetFileName(aside)} holds the password");
                    // A bit beyond the owner's read and write fails, execute bits included.
                    // GetUnixFileMode is not supported on Windows, so the platform is tested
                    // first.
                    if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(aside) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                        failures.Add($"case {i}: {Path.GetFileName(aside)} is readable by others");
                }
                // Changes the profile after the load, so that Save is tried with new contents
                // whatever state the file was in.
                m._jewel++;
                if (!m.Host.Prefs.Save())
                    failures.Add($"case {i}: the fresh profile could not be saved");
                if (h.ErrorCount != 0)
                    failures.Add($"case {i}: {h.ErrorCount} errors reported");
            }
            catch (Exception e)
            {
                failures.Add($"case {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"{Files} mutated profiles: {loaded} loaded as they were, {keptAside} files kept aside, {failures.Count} failures");
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(20)));
        // Between 100 and 900 must load without a problem, which shows that the mutations produced
        // both kinds of file.
        Assert.InRange(loaded, Files / 10, Files * 9 / 10);
    }
}
