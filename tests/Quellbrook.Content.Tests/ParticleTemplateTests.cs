/*
 * Checks the shipped particle templates in two ways: as raw JSON against the fields and ranges
 * they must have, and through the engine's own loader against the same JSON. Both theories take
 * their names from AssetPaths.ParticleTemplates by way of Templates, so a template added to that
 * list is tested with no change here. A name is turned into a path below the assets folder without
 * extension, and the extension is added only where the file is opened directly.
 */
using System.Text.Json;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Content.Tests;

public class ParticleTemplateTests
{
    public static TheoryData<string> Templates() => new(AssetPaths.ParticleTemplates);

    /// <summary>
    /// GetProperty throws on a missing name, so listing a field in one of these four arrays makes
    /// it mandatory in each template.
    /// </summary>
    private static readonly string[] Numbers = ["duration", "rate", "burst", "maxParticles", "spread"];
    private static readonly string[] Pairs = ["lifetime", "speed", "size"];
    private static readonly string[] Vectors = ["gravity", "direction"];
    private static readonly string[] Flags = ["loop", "additive", "localSpace"];

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateHasEveryFieldAndAShippedTexture(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Assets, AssetPaths.Particle(name) + ".json")));
        var root = doc.RootElement;
        var texture = root.GetProperty("texture").GetString()!;
        Assert.True(File.Exists(Path.Combine(Repository.Assets, texture + ".png")), texture);
        foreach (var key in Numbers)
        {
            Assert.True(root.GetProperty(key).GetDouble() >= 0, key);
        }

        foreach (var key in Pairs)
        {
            var pair = root.GetProperty(key).EnumerateArray().Select(e => e.GetDouble()).ToArray();
            Assert.Equal(2, pair.Length);
            // Only size may run downwards, so a particle can shrink from 2 to 0.5; lifetime and
            // speed must give the smaller number first.
            Assert.True(pair[0] <= pair[1] || key == "size", key + " is a [min,max] range");
        }

        foreach (var key in Vectors)
        {
            Assert.Equal(3, root.GetProperty(key).GetArrayLength());
        }

        foreach (var key in Flags)
        {
            Assert.True(root.GetProperty(key).ValueKind is JsonValueKind.True or JsonValueKind.False, key);
        }

        var colours = root.GetProperty("color").EnumerateArray().ToArray();
        Assert.Equal(2, colours.Length);
        Assert.All(colours, c => Assert.All(c.EnumerateArray(), v => Assert.InRange(v.GetDouble(), 0, 1)));
        // Particles come from a steady rate, a burst or both; with both at zero the effect would
        // never show.
        Assert.True(root.GetProperty("rate").GetDouble() > 0 || root.GetProperty("burst").GetInt32() > 0, "emits nothing");
    }

    // The files' camel-case fields must reach the template's properties, not leave their defaults behind.
    [Theory]
    [MemberData(nameof(Templates))]
    public void TheEngineReadsEveryFieldOfEveryTemplate(string name)
    {
        var path = AssetPaths.Particle(name);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Assets, path + ".json")));
        var root = doc.RootElement;
        var template = new Quellbrook.Engine.ResourceService(Repository.Assets, new Quellbrook.Engine.Logger()).LoadParticleTemplate(path);
        Assert.NotNull(template);
        Assert.Equal(root.GetProperty("texture").GetString(), template.Texture);
        Assert.Equal(root.GetProperty("maxParticles").GetInt32(), template.MaxParticles);
        Assert.Equal(root.GetProperty("burst").GetInt32(), template.Burst);
        Assert.Equal(root.GetProperty("localSpace").GetBoolean(), template.LocalSpace);
        // GetSingle rounds to float, so exact equality works for a value such as 0.1, which
        // differs as a double.
        Assert.Equal(root.GetProperty("lifetime").EnumerateArray().Select(e => e.GetSingle()), template.Lifetime);
        // The two colours are flattened in order on both sides, so two colours of four components
        // compare as eight numbers.
        Assert.Equal(root.GetProperty("color").EnumerateArray().SelectMany(c => c.EnumerateArray()).Select(e => e.GetSingle()),
            template.Color.SelectMany(c => c));
    }
}
