using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvik.Headless;

/// <summary>
/// Writes one JSON object on one line, keys in the order they are written. Every float is rounded to
/// <see cref="Decimals"/> decimals (and -0 written as 0), so that dumps of two runs compare as text; a value
/// that is not finite is written as null.
/// </summary>
public sealed class JsonLine : IDisposable
{
    /// <summary>Decimals kept of every float in a dump.</summary>
    public const int Decimals = 3;

    readonly MemoryStream buffer = new();
    readonly Utf8JsonWriter w;

    public JsonLine()
    {
        w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = false,
            // Names of things may be in any language; the line is read by people and programs, not put in a page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    public Utf8JsonWriter Writer => w;

    public static double Round(double v)
    {
        double r = Math.Round(v, Decimals, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;
    }

    public void Number(string key, double v)
    {
        w.WritePropertyName(key);
        Number(v);
    }

    public void Number(double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(Round(v));
        else w.WriteNullValue();
    }

    public void Vector(string key, Vec3 v)
    {
        w.WriteStartArray(key);
        Number(v.X); Number(v.Y); Number(v.Z);
        w.WriteEndArray();
    }

    public void Vector(string key, Vec2 v)
    {
        w.WriteStartArray(key);
        Number(v.X); Number(v.Y);
        w.WriteEndArray();
    }

    public void String(string key, string? s)
    {
        if (s is null) w.WriteNull(key);
        else w.WriteString(key, s);
    }

    public void Bool(string key, bool b) => w.WriteBoolean(key, b);

    public void Null(string key) => w.WriteNull(key);

    public string Finish()
    {
        w.Flush();
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose()
    {
        w.Dispose();
        buffer.Dispose();
    }
}
