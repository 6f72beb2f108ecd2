using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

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
    public static string ToJson(object record)
    {
        if (record == null) return "null";
        var obj = new JsonObject();
        foreach (var f in Fields(record.GetType()))
        {
            var v = f.GetValue(record);
            if (v == null && f.FieldType == typeof(string)) v = "";
            obj[f.Name] = JsonSerializer.SerializeToNode(v, f.FieldType, options);
        }
        return obj.ToJsonString(options);
    }

    /// <summary>A new record from text; false with a reason when the text is not a JSON object of fitting members.</summary>
    public static bool TryFromJson<T>(string text, out T record, out string error) where T : new()
    {
        record = new T();
        return TryOverwrite(text, record, out error);
    }

    /// <summary>
    /// Overwrites each member present in the text that fits its field and leaves the others as they are.
    /// False with a reason when the text is not a JSON object (nothing is changed); true otherwise, with
    /// <paramref name="skipped"/> naming each member that did not fit and why (null when all fit).
    /// </summary>
    public static bool TryOverwriteEach(string text, object record, out string error, out string skipped)
    {
        error = skipped = null;
        if (record == null) { error = "no record to overwrite"; return false; }
        List<string> bad = null;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var fields = Fields(record.GetType()).ToDictionary(f => f.Name);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(p.Name, out var f)) continue;
                string why = null;
                object value = null;
                if (p.Value.ValueKind == JsonValueKind.Null && f.FieldType.IsValueType) why = "null";
                else
                    try { value = p.Value.Deserialize(f.FieldType, options); }
                    catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or OverflowException)
                    {
                        why = $"{p.Value.ValueKind.ToString().ToLowerInvariant()} {Excerpt(p.Value.GetRawText(), 40)} does not fit a {TypeName(f.FieldType)}";
                    }
                if (why != null) (bad ??= new List<string>()).Add($"{p.Name}: {why}");
                else f.SetValue(record, value);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
        if (bad != null) skipped = string.Join("; ", bad);
        return true;
    }

    /// <summary>The start of a text, for messages: at most <paramref name="max"/> characters, on one line.</summary>
    public static string Excerpt(string text, int max = 200)
    {
        if (text == null) return "";
        var oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= max ? oneLine : oneLine[..max] + "…";
    }

    static string TypeName(Type t) =>
        t == typeof(int) ? "whole number" : t == typeof(float) || t == typeof(double) ? "number" : t == typeof(string) ? "text" : t == typeof(bool) ? "true or false" : t.Name;

    /// <summary>Overwrites the members present in the text; all or nothing: on error the record is untouched.</summary>
    public static bool TryOverwrite(string text, object record, out string error)
    {
        error = null;
        if (record == null) { error = "no record to overwrite"; return false; }
        var staged = new List<(FieldInfo, object)>();
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var fields = Fields(record.GetType()).ToDictionary(f => f.Name);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(p.Name, out var f)) continue;
                if (p.Value.ValueKind == JsonValueKind.Null && f.FieldType.IsValueType) { error = $"member {p.Name} is null"; return false; }
                staged.Add((f, p.Value.Deserialize(f.FieldType, options)));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or OverflowException)
        {
            error = e.Message;
            return false;
        }
        foreach (var (f, v) in staged) f.SetValue(record, v);
        return true;
    }
}
