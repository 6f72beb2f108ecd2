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
