/*
 * Takes glTF models apart and rewrites them as one self-contained binary. Split separates the JSON
 * from the binary data and is the first step of both HasSideFiles and Pack, so those two treat
 * text and binary input alike. Pack then joins the buffer data in one stream, points the buffer
 * views at the new places, appends images as further views, and writes header and chunks last,
 * when their lengths are known. Uri resolves a single reference for Pack, and for material
 * loading, which has no side file reader to give it. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TarnEngine;

/// <summary>
/// The two glTF 2.0 container forms: a binary ".glb" (JSON chunk plus one BIN chunk) and ".gltf" JSON
/// text whose buffers and images are data URIs or files beside it. <see cref="Pack"/> turns either into a
/// binary with every buffer and image inside its one BIN chunk, which is what a bundle holds.
/// </summary>
internal static class GltfContainer
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>A binary's JSON and BIN chunk; text is its own JSON with no BIN chunk.</summary>
    /// <exception cref="FormatException">The container cannot be read; the message says why.</exception>
    public static (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte> Bin) Split(byte[] bytes)
    {
        var span = (ReadOnlySpan<byte>)bytes;
        // Input shorter than four bytes cannot hold the magic, so it is tried as text, where "{}"
        // still passes.
        if (span.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
        {
            // Trimming the front leaves a tail of the input, so the JSON starts at bytes.Length -
            // text.Length: a 3-byte mark before 50 bytes of JSON gives 53 - 50 = 3. Only the first
            // character is checked here; HasSideFiles and Pack do the parsing.
            var text = span.TrimStart((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]).TrimStart(" \t\r\n"u8);
            if (text.Length > 0 && text[0] == (byte)'{')
                return (bytes.AsMemory(bytes.Length - text.Length), default);
            throw new FormatException("neither a glTF binary nor glTF JSON text");
        }
        // Twenty bytes are the 12-byte file header plus the 8-byte header of the first chunk.
        if (span.Length < 20)
            throw new FormatException("the binary header is cut short");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2)
            throw new FormatException($"a glTF {version} binary (only glTF 2 is read)");
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // The comparison is unsigned and comes before the cast, so a field above int.MaxValue is
        // refused and cannot turn negative. A declared length below the file's is accepted, and
        // the bytes after it are ignored.
        if (declared > (uint)span.Length)
            throw new FormatException($"the header's length field ({declared} bytes) is larger than the file ({span.Length} bytes)");
        var total = (int)declared;
        ReadOnlyMemory<byte> json = default, bin = default;
        // A pass needs 8 bytes for a chunk header, so a shorter tail ends the walk. The first
        // non-empty chunk of each kind wins; repeats and unknown types are stepped over.
        for (var at = 12; at + 8 <= total;)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            // The loop condition keeps the room left from being negative, and a length that passes
            // this test fits an int for the cast and the step below.
            if (length > (uint)(total - at - 8))
                throw new FormatException($"the chunk length field at byte {at} ({length} bytes) runs past the end of the file");
            var data = bytes.AsMemory(at + 8, (int)length);
            if (type == JsonChunk && json.IsEmpty)
                json = data;
            else if (type == BinChunk && bin.IsEmpty)
                bin = data;
            at += 8 + (int)length;
            // Chunks start on multiples of four: a 5-byte chunk at 12 ends at 25, and 25 & 3 = 1
            // adds 3 to reach 28.
            at += (4 - (at & 3)) & 3;
        }
        if (json.IsEmpty)
            throw new FormatException("no JSON chunk");
        return (json, bin);
    }

    /// <summary>The bytes of a buffer or image URI: a base64 data URI, or a side file.</summary>
    /// <exception cref="FormatException">A bad data URI or a side file that is not there.</exception>
    public static byte[] Uri(string uri, string what, Func<string, byte[]?>? sideFile)
    {
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            // The first comma ends the header, as in "data:image/png;base64,AAAA". The header must
            // end in ";base64"; the media type before it is not looked at.
            var comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
                throw new FormatException($"{what}: a data URI that is not base64");
            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                // Thrown anew so that the message names the buffer or image whose data failed.
                throw new FormatException($"{what}: the data URI's base64 does not decode");
            }
        }
        // Names are percent-decoded before lookup, so "my%20skin.png" asks for "my skin.png".
        // System.Uri is written in full because this method hides the short name.
        var file = System.Uri.UnescapeDataString(uri);
        if (sideFile is null)
            throw new FormatException($"{what}: the side file '{file}' is not inside the model (the content builder packs side files in)");
        return sideFile(file) ?? throw new FormatException($"{what}: the side file '{file}' is missing");
    }

    /// <summary>True when a buffer or image names a side file, which only <see cref="Pack"/> brings in.</summary>
    /// <exception cref="FormatException">The container or its JSON cannot be read.</exception>
    public static bool HasSideFiles(byte[] bytes)
    {
        var (json, _) = Split(bytes);
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var list in (ReadOnlySpan<string>)["buffers", "images"])
            {
                // A missing list, or one that is not an array, counts as empty, so a model without
                // buffers and images gives false.
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array)
                    continue;
                foreach (var item in items.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out var uri) && uri.ValueKind == JsonValueKind.String
                        && !uri.GetString()!.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                        return true;
                }
            }
            return false;
        }
        catch (JsonException e)
        {
            throw new FormatException("the JSON does not parse (" + e.Message + ")");
        }
    }

    /// <summary>
    /// The model as one binary: every buffer and every image that has a URI moves into the BIN chunk,
    /// images as buffer views. <paramref name="sideFile"/> reads a file named relative to the model, or null when it is not there.
    /// </summary>
    /// <exception cref="FormatException">The model cannot be read; the message says why.</exception>
    public static byte[] Pack(byte[] bytes, Func<string, byte[]?> sideFile)
    {
        var (jsonBytes, bin) = Split(bytes);
        JsonObject root;
        try
        {
            // A root that is not an object, a bare null included, throws FormatException, which
            // the catch below does not intercept.
            root = JsonNode.Parse(jsonBytes.Span, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }) as JsonObject
                ?? throw new FormatException("the JSON is not an object");
        }
        catch (JsonException e)
        {
            throw new FormatException("the JSON does not parse (" + e.Message + ")");
        }
        var data = new MemoryStream();
        var buffers = root["buffers"] as JsonArray ?? [];
        // Where each old buffer begins in the joined data; the buffer views are shifted by these
        // values.
        var starts = new long[buffers.Count];
        for (var i = 0; i < buffers.Count; i++)
        {
            var buffer = buffers[i] as JsonObject ?? throw new FormatException($"buffers[{i}] is not an object");
            byte[] content;
            // A URI wins over the BIN chunk, and only buffer 0 may go without one.
            if (buffer["uri"] is JsonValue u && u.TryGetValue<string>(out var uri))
                content = Uri(uri, $"buffers[{i}].uri", sideFile);
            else if (i == 0 && !bin.IsEmpty)
                content = bin.ToArray();
            else
                throw new FormatException($"buffers[{i}] has no uri and the file has no BIN chunk");
            // A missing or non-numeric length becomes -1 and is refused. Data longer than declared
            // is allowed, since a BIN chunk may carry padding; only the declared bytes are copied.
            var declared = buffer["byteLength"] is JsonValue bl && bl.TryGetValue<double>(out var d) ? d : -1;
            if (declared < 0 || declared > content.Length)
                throw new FormatException($"buffers[{i}].byteLength ({declared}) is larger than its data ({content.Length} bytes)");
            // Starting each buffer on a multiple of four keeps the alignment its views had.
            // Buffers of 6 and 10 bytes start at 0 and 8, so a view at byte 4 of the second moves
            // to 12.
            Align(data);
            starts[i] = data.Position;
            data.Write(content, 0, (int)declared);
        }
        var views = root["bufferViews"] as JsonArray ?? [];
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i] is not JsonObject view)
                throw new FormatException($"bufferViews[{i}] is not an object");
            var b = view["buffer"] is JsonValue bv && bv.TryGetValue<int>(out var bi) ? bi : -1;
            if (b < 0 || b >= starts.Length)
                throw new FormatException($"bufferViews[{i}].buffer ({view["buffer"]?.ToJsonString()}) names no buffer");
            var offset = view["byteOffset"] is JsonValue o && o.TryGetValue<long>(out var ov) ? ov : 0;
            view["buffer"] = 0;
            view["byteOffset"] = starts[b] + offset;
        }
        if (root["images"] is JsonArray images)
        {
            for (var i = 0; i < images.Count; i++)
            {
                // An image without a URI already uses a buffer view, which the loop above has
                // moved.
                if (images[i] is not JsonObject image || image["uri"] is not JsonValue u || !u.TryGetValue<string>(out var uri))
                    continue;
                var content = Uri(uri, $"images[{i}].uri", sideFile);
                Align(data);
                // These views are added after that loop because their offsets already count from
                // the start of the joined data and must not be shifted again.
                views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = data.Position, ["byteLength"] = content.Length });
                data.Write(content);
                image.Remove("uri");
                image["bufferView"] = views.Count - 1;
                image["mimeType"] ??= uri.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || uri.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) ? "image/jpeg" : "image/png";
            }
        }
        // An array that was in the model has been edited in place; only one created here for
        // images still has to be attached.
        if (views.Count > 0)
            root["bufferViews"] ??= views;
        // The BIN chunk's length must be a multiple of four, so the padding is counted in
        // byteLength too.
        Align(data);
        if (data.Length > 0)
            root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = data.Length });
        else
            root.Remove("buffers");
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        var jsonPadded = (json.Length + 3) & ~3;
        // The sum is a long, so the size check sees the true value. JSON of 101 bytes pads to 104,
        // and with 8 bytes of data the file takes 12 + 8 + 104 + 8 + 8 = 140.
        var total = 12 + 8 + jsonPadded + (data.Length > 0 ? 8 + data.Length : 0);
        if (total > int.MaxValue)
            throw new FormatException($"the packed model would be {total} bytes, over the 2 GiB a model may hold");
        var output = new byte[total];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        // Spaces are whitespace to a JSON parser, so the padding can stay in the chunk that Split
        // returns.
        span.Slice(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        if (data.Length > 0)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
            // GetBuffer gives the stream's whole backing array, which may be longer than what was
            // written, hence the slice.
            data.GetBuffer().AsSpan(0, (int)data.Length).CopyTo(span[(at + 8)..]);
        }
        return output;
    }

    /// <summary>
    /// Writes zero bytes up to the next multiple of four: position 6 gets two, position 8 none.
    /// </summary>
    private static void Align(MemoryStream s)
    {
        while ((s.Position & 3) != 0)
            s.WriteByte(0);
    }
}
