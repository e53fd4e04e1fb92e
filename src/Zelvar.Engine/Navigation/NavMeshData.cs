using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvar.Engine;

/// <summary>
/// The plain description of a navigation mesh, as a map file writes it: walkable convex polygons on the
/// ground (x/z; y is the floor height at each vertex), each with an area index (0..31). Polygons that
/// share an edge, or part of one, are joined when the mesh is built.
/// JSON form: <c>{"edgeTolerance":0.05,"snapDistance":1,"snapHeight":2,
/// "polygons":[{"area":0,"vertices":[[0,0,0],[10,0,0],[10,0,10],[0,0,10]]}]}</c>;
/// a vertex may also be written <c>[x, z]</c> for a floor at height 0.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>Two polygon edges count as shared when they lie on one line within this distance.</summary>
    [JsonPropertyName("edgeTolerance")]
    public float EdgeTolerance { get; set; } = 0.05f;

    /// <summary>How far (horizontally) the ends of a path may lie off the mesh and still be moved onto it.</summary>
    [JsonPropertyName("snapDistance")]
    public float SnapDistance { get; set; } = 1f;

    /// <summary>How far above or below the floor the ends of a path may lie and still be moved onto it.</summary>
    [JsonPropertyName("snapHeight")]
    public float SnapHeight { get; set; } = 2f;

    [JsonPropertyName("polygons")]
    public List<NavPolygonData> Polygons { get; set; } = new();

    /// <summary>Adds a convex polygon (any winding) and returns this description for chaining.</summary>
    public NavMeshData AddPolygon(int area, params Vector3[] vertices)
    {
        Polygons.Add(new NavPolygonData { Area = area, Vertices = new List<Vector3>(vertices) });
        return this;
    }

    /// <summary>Adds an axis-aligned rectangle between two corners at floor height <paramref name="y"/>.</summary>
    public NavMeshData AddRectangle(float x0, float z0, float x1, float z1, float y = 0f, int area = 0)
    {
        float minX = MathF.Min(x0, x1), maxX = MathF.Max(x0, x1), minZ = MathF.Min(z0, z1), maxZ = MathF.Max(z0, z1);
        return AddPolygon(area,
            new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ));
    }

    public string ToJson() => JsonSerializer.Serialize(this, EngineJson.Default.NavMeshData);

    /// <summary>Reads a description from JSON; on a malformed text logs an error naming <paramref name="source"/> and returns none.</summary>
    public static NavMeshData? FromJson(string json, string source)
    {
        try
        {
            var data = JsonSerializer.Deserialize(json, EngineJson.Default.NavMeshData);
            if (data == null)
            {
                Log.Error($"Navigation mesh {source}: empty document");
                return null;
            }
            data.Polygons ??= new List<NavPolygonData>();
            return data;
        }
        catch (JsonException e)
        {
            Log.Error($"Navigation mesh {source}: cannot be read ({e.Message})");
            return null;
        }
    }
}

/// <summary>One walkable convex polygon of a navigation mesh description.</summary>
public sealed class NavPolygonData
{
    /// <summary>The area index, 0..31; area mask bit i selects area i.</summary>
    [JsonPropertyName("area")]
    public int Area { get; set; }

    [JsonPropertyName("vertices")]
    [JsonConverter(typeof(Vector3ListJsonConverter))]
    public List<Vector3> Vertices { get; set; } = new();
}

/// <summary>Writes a list of points as <c>[[x,y,z],...]</c>; reads <c>[x,y,z]</c> or <c>[x,z]</c> entries.</summary>
public sealed class Vector3ListJsonConverter : JsonConverter<List<Vector3>>
{
    public override List<Vector3> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return new List<Vector3>();
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("vertices must be an array of [x, y, z] arrays");
        var list = new List<Vector3>();
        Span<float> values = stackalloc float[3];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"vertex {list.Count} must be an array [x, y, z]");
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n >= 3)
                    throw new JsonException($"vertex {list.Count} must hold two or three numbers");
                values[n++] = reader.GetSingle();
            }
            if (n == 3) list.Add(new Vector3(values[0], values[1], values[2]));
            else if (n == 2) list.Add(new Vector3(values[0], 0f, values[1]));
            else throw new JsonException($"vertex {list.Count} must hold two or three numbers");
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<Vector3> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(v.X);
            writer.WriteNumberValue(v.Y);
            writer.WriteNumberValue(v.Z);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }
}
