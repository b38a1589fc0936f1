/*
 * Reads typed fields out of a parsed JSON object and throws one kind of exception, built by Bad,
 * when a field does not fit. The optional readers test for null first, which covers both an absent
 * field and a JSON null, and then hand over to the strict reader. So a field that is present with
 * the wrong type throws even where it is optional.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Online;

/// <summary>Reading request fields: a missing or mistyped field is the caller's fault (InvalidParams).</summary>
static class Json
{
    public static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = null };

    static BackendException Bad(string field) => new(BackendError.InvalidParams, "Invalid or missing field: " + field);

    /// <summary>
    /// maxLength counts UTF-16 units, and a string of exactly that length passes.
    /// </summary>
    public static string Str(JsonObject o, string field, int maxLength = 4096)
    {
        if (o[field] is JsonValue v && v.TryGetValue(out string? s) && s.Length <= maxLength) return s;
        throw Bad(field);
    }

    public static string? OptStr(JsonObject o, string field, int maxLength = 4096)
        => o[field] is null ? null : Str(o, field, maxLength);

    public static long Long(JsonObject o, string field)
    {
        if (o[field] is JsonValue v)
        {
            if (v.TryGetValue(out long l)) return l;
            // Takes whole numbers written with a fraction or exponent: 1e3 gives 1000, while 1.5
            // is refused. The bound lies below 2^53, so the double still holds the number exactly.
            if (v.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) return (long)d;
            if (v.GetValueKind() == JsonValueKind.Number && long.TryParse(v.ToJsonString(), out l)) return l;
        }
        throw Bad(field);
    }

    public static long? OptLong(JsonObject o, string field) => o[field] is null ? null : Long(o, field);

    public static int Int(JsonObject o, string field)
    {
        long l = Long(o, field);
        if (l < int.MinValue || l > int.MaxValue) throw Bad(field);
        return (int)l;
    }

    public static int? OptInt(JsonObject o, string field) => o[field] is null ? null : Int(o, field);

    public static bool Bool(JsonObject o, string field, bool fallback)
    {
        if (o[field] is null) return fallback;
        if (o[field] is JsonValue v && v.TryGetValue(out bool b)) return b;
        throw Bad(field);
    }

    public static JsonObject Obj(JsonObject o, string field)
        => o[field] as JsonObject ?? throw Bad(field);

    public static JsonArray Arr(JsonObject o, string field)
        => o[field] as JsonArray ?? throw Bad(field);

    public static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("O");
}
