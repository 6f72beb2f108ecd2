using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// JSON for plain records: public instance fields, in declaration order, named as the fields.
/// Bad text is reported to the caller (false and a message), never thrown at the game.
/// </summary>
public static class Json
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken);

    /// <summary>The record's public fields as a JSON object, in declaration order ("null" for no record).</summary>
    public static string ToJson(object? record)
    {
        if (record == null) return "null";
        var sb = new StringBuilder("{");
        foreach (var f in Fields(record.GetType()))
        {
            if (sb.Length > 1) sb.Append(',');
            AppendString(sb, f.Name);
            sb.Append(':');
            var v = f.GetValue(record);
            // Texts as they are rather than escaped: a record of accents or emoji must not triple in size.
            if (f.FieldType == typeof(string)) AppendString(sb, (string?)v ?? "");
            else sb.Append(JsonSerializer.Serialize(v, f.FieldType, options));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Appends a JSON string: quotes, backslashes and control characters escaped, everything else as it is
    /// (written out as UTF-8; a lone surrogate, which UTF-8 cannot hold, becomes U+FFFD there).
    /// </summary>
    public static void AppendString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>A new record from text; false with a reason when the text is not a JSON object of fitting members.</summary>
    public static bool TryFromJson<T>(string? text, out T record, [NotNullWhen(false)] out string? error) where T : new()
    {
        record = new T();
        return TryOverwrite(text, record, out error);
    }

    /// <summary>
    /// Overwrites each member present in the text that fits its field and leaves the others as they are.
    /// False with a reason when the text is not a JSON object (nothing is changed); true otherwise, with
    /// <paramref name="skipped"/> naming each member that did not fit and why (null when all fit).
    /// </summary>
    public static bool TryOverwriteEach(string? text, object? record, [NotNullWhen(false)] out string? error, out string? skipped) =>
        Overwrite(text, record, allOrNothing: false, out error, out skipped);

    /// <summary>Overwrites the members present in the text; all or nothing: on error the record is untouched.</summary>
    public static bool TryOverwrite(string? text, object? record, [NotNullWhen(false)] out string? error) =>
        Overwrite(text, record, allOrNothing: true, out error, out _);

    // Values are staged and written only at the end, so a refused text never leaves a half-changed record.
    static bool Overwrite(string? text, object? record, bool allOrNothing, [NotNullWhen(false)] out string? error, out string? skipped)
    {
        error = skipped = null;
        if (record == null) { error = "no record to overwrite"; return false; }
        var staged = new List<(FieldInfo, object?)>();
        List<string>? bad = null;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var fields = Fields(record.GetType()).ToDictionary(f => f.Name);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(p.Name, out var f)) continue;
                if (TryRead(p.Value, f.FieldType, out var value, out var why)) { staged.Add((f, value)); continue; }
                if (allOrNothing) { error = $"member {p.Name}: {why}"; return false; }
                (bad ??= new List<string>()).Add($"{p.Name}: {why}");
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
        foreach (var (f, v) in staged) f.SetValue(record, v);
        if (bad != null) skipped = string.Join("; ", bad);
        return true;
    }

    static bool TryRead(JsonElement json, Type type, out object? value, [NotNullWhen(false)] out string? why)
    {
        value = null;
        why = null;
        if (json.ValueKind == JsonValueKind.Null && type.IsValueType) { why = "null"; return false; }
        try
        {
            value = json.Deserialize(type, options);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or OverflowException)
        {
            why = $"{json.ValueKind.ToString().ToLowerInvariant()} {Excerpt(json.GetRawText(), 40)} does not fit a {TypeName(type)}";
            return false;
        }
    }

    /// <summary>The start of a text, for messages: at most <paramref name="max"/> characters, on one line.</summary>
    public static string Excerpt(string? text, int max = 200)
    {
        if (text == null) return "";
        var oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= max ? oneLine : oneLine[..max] + "…";
    }

    static string TypeName(Type t) =>
        t == typeof(int) ? "whole number" : t == typeof(float) || t == typeof(double) ? "number" : t == typeof(string) ? "text" : t == typeof(bool) ? "true or false" : t.Name;
}
