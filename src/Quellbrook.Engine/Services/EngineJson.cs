using System.Text.Json.Serialization;

namespace Quellbrook.Engine;

/// <summary>The engine's JSON shapes, generated at compile time: the native build has no reflection-based serialiser.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(ParticleTemplate))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(string))]
internal sealed partial class EngineJson : JsonSerializerContext
{
}
