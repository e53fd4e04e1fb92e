using System.Text.Json.Serialization;

namespace Zelvar.Engine;

/// <summary>
/// The JSON contracts of the engine's own files, written at compile time: a trimmed release build has
/// no reflection-based serializer, and reading through these builds no code at run time.
/// </summary>
[JsonSerializable(typeof(NavMeshData))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(string))]
internal sealed partial class EngineJson : JsonSerializerContext;
