using System.Text.Json.Serialization;
using Zelvar.Game.Bridge;
using Zelvar.Game.Map;

namespace Zelvar.Game;

/// <summary>
/// The JSON contracts of the game's files, written at compile time: a trimmed release build has no
/// reflection-based serializer, and reading through these builds no code at run time.
/// </summary>
[JsonSerializable(typeof(SchoolMap))]
[JsonSerializable(typeof(string))]
internal sealed partial class GameJson : JsonSerializerContext;

/// <summary>The publisher bridge's replies and holiday lists, whose classes keep their data in public fields.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SpecialDayList))]
[JsonSerializable(typeof(AddressResponseBody))]
internal sealed partial class BridgeJson : JsonSerializerContext;
