using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RouteRunner.Engine.Files;

/// <summary>
/// A small JSON file whose one content section carries a SHA-256 of its bytes exactly as they stand in
/// the file: <c>{"format": N, "SECTION": {...}, "sha256": "..."}</c>. A flipped bit anywhere in the
/// section, a cut or a hand edit shows as a mismatch, so the reader never takes half a change silently.
/// </summary>
public static class SealedJson
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static byte[] Write(int format, string section, JsonNode body)
    {
        string text = body.ToJsonString(Indented).Replace("\n", "\n  ");
        string sum = Hash(Encoding.UTF8.GetBytes(text));
        return Encoding.UTF8.GetBytes($"{{\n  \"format\": {format},\n  \"{section}\": {text},\n  \"sha256\": \"{sum}\"\n}}\n");
    }

    /// <summary>
    /// The file's root object with its format number, or null and why. <paramref name="sealedOk"/> is
    /// true when the checksum is there and matches, false when the file has none (an older format);
    /// a checksum that does not match is refused.
    /// </summary>
    public static JsonObject Read(ReadOnlySpan<byte> bytes, string section, out int format, out bool sealedOk, out string why)
    {
        format = -1;
        sealedOk = false;
        why = null;
        JsonObject root;
        try
        {
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            root = JsonNode.Parse(bytes.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject;
            if (root == null) { why = "not an object"; return null; }
            if (root["format"] is not JsonValue f || !f.TryGetValue(out format)) { why = "no format number"; return null; }
            if (root[section] is not JsonObject) { why = $"no \"{section}\" section"; return null; }
            if (!root.ContainsKey("sha256")) return root;
            if (root["sha256"] is not JsonValue s || !s.TryGetValue(out string sum)) { why = "checksum is not text"; return null; }
            if (!string.Equals(sum, Hash(Raw(bytes, section)), StringComparison.Ordinal)) { why = "checksum does not match the content"; return null; }
            sealedOk = true;
            return root;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            why = "malformed: " + e.Message;
            return null;
        }
    }

    /// <summary>The bytes of a top-level section's value as written.</summary>
    private static ReadOnlySpan<byte> Raw(ReadOnlySpan<byte> bytes, string section)
    {
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
        r.Read();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            bool mine = r.ValueTextEquals(section);
            r.Read();
            long start = r.TokenStartIndex;
            r.Skip();
            if (mine) return bytes[(int)start..(int)r.BytesConsumed];
        }
        return default;
    }

    public static string Hash(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body));
}
