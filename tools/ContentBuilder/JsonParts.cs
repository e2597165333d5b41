using System.Text.Json.Nodes;

namespace Tarn.ContentBuilder;

/// <summary>Reads parts of a JSON tree that must be there, refusing the file by name when they are not.</summary>
internal static class JsonParts
{
    public static JsonNode Need(JsonNode? node, string where, string what) =>
        node ?? throw new BuildException($"{where}: {what} is missing");

    public static float Number(JsonArray array, int index, string where) =>
        array[index] is JsonValue v && v.TryGetValue<float>(out var f) ? f : throw new BuildException($"{where}: item {index} is not a number");

    public static int Int(JsonNode? node, string where, string what) =>
        node is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new BuildException($"{where}: {what} is not a whole number");
}
