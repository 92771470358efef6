/*
 * Turns records into compact JSON text and back, with one shared set of serializer options
 * deciding the format in both directions. CreateOptions builds those options once: a contract
 * modifier picks and orders the fields of a type, and two converters take over strings and
 * enumerations. Deserialize reports bad text as a FormatException that names the record and, where
 * known, the field. TryDeserialize wraps it and turns that exception into false plus a message.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Plumora.Engine.Storage;

/// <summary>
/// Serializer of plain records (classes and structs with public fields), used for the save record
/// and the tables read as records.
/// </summary>
/// <remarks>
/// Writes: public instance fields only (properties and [NonSerialized] fields are left out), in
/// declaration order with base-class fields first; enumerations as numbers, also as dictionary keys;
/// a null string as ""; no indentation.
/// Reads tolerantly: missing fields keep the values the record's constructor gave them, unknown
/// keys are ignored, numbers may also come quoted, a JSON null for a list or record field stores null.
/// </remarks>
public static class RecordJson
{
    /// <summary>
    /// Shared by all calls because the serializer caches the metadata of each type inside its
    /// options; new options per call would repeat the reflection work.
    /// </summary>
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize<T>(T value)
    {
        // The runtime type counts, not T, so a derived record held in a base-typed variable also
        // writes the fields it adds. A null value has no runtime type and falls back to T.
        Type type = value?.GetType() ?? typeof(T);
        return JsonSerializer.Serialize(value, type, Options);
    }

    /// <summary>Reads a record; throws <see cref="FormatException"/> when the text does not parse as one.</summary>
    public static T Deserialize<T>(string json) where T : new()
    {
        // Must come first: the index into json below needs at least one character.
        if (string.IsNullOrWhiteSpace(json))
            throw new FormatException($"Empty text where a {typeof(T).Name} record was expected");
        // The JSON reader rejects a leading byte order mark. Text holding nothing else becomes
        // empty here and fails in the parser, which still ends as a FormatException.
        if (json[0] == '\uFEFF') json = json[1..];
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            // A path of "$" is the record itself and adds nothing to the message; "$.level" gives
            // ", field $.level".
            string field = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "" : $", field {ex.Path}";
            throw new FormatException(OrderedJson.DescribeJsonError(ex, $"Cannot read {typeof(T).Name}{field}"), ex);
        }
        // The text "null" is valid JSON, so for a class it parses without an exception and has to
        // be caught here.
        if (value is null)
            throw new FormatException($"JSON null where a {typeof(T).Name} record was expected");
        return value;
    }

    /// <summary>
    /// Catches only FormatException, so any other exception still reaches the caller. On failure
    /// the value is default, without running the constructor of T.
    /// </summary>
    public static bool TryDeserialize<T>(string json, [NotNullWhen(true)] out T? value, out string? error) where T : new()
    {
        try
        {
            value = Deserialize<T>(json)!;
            error = null;
            return true;
        }
        catch (FormatException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Save files are never embedded in a web page; keep accented text and quotes readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new NullAsEmptyStringConverter());
        options.Converters.Add(new EnumAsNumberConverterFactory());
        // Comes last, since changing the options or their converters afterwards throws.
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// Runs when the serializer builds the contract of a type, and shapes both reading and writing:
    /// a member dropped here becomes an unknown key when read.
    /// </summary>
    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // A property has a PropertyInfo as its attribute provider, so the cast gives null and the
        // filter drops it. Metadata tokens follow declaration order only within one type, hence
        // the sort by depth first. ToList finishes the query before the list it reads from is
        // cleared.
        var kept = info.Properties
            .Select(p => (Property: p, Field: p.AttributeProvider as FieldInfo))
            .Where(x => x.Field is { IsStatic: false, IsPublic: true } f && !f.IsDefined(typeof(NonSerializedAttribute), false))
            .OrderBy(x => Depth(x.Field!.DeclaringType!))
            .ThenBy(x => x.Field!.MetadataToken)
            .Select(x => x.Property)
            .ToList();
        info.Properties.Clear();
        for (int i = 0; i < kept.Count; i++)
        {
            // The serializer sorts by Order, so consecutive numbers pin the sequence.
            kept[i].Order = i;
            info.Properties.Add(kept[i]);
        }
    }

    /// <summary>
    /// Counts base types: with B : A, A has depth 1 (object) and B depth 2, so the fields of A come
    /// first.
    /// </summary>
    private static int Depth(Type type)
    {
        int depth = 0;
        for (Type? t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>
    /// Deliberately uneven: null is written as "", while a JSON null is read as null. A null string
    /// therefore comes back from a round trip as "".
    /// </summary>
    private sealed class NullAsEmptyStringConverter : JsonConverter<string>
    {
        /// <summary>
        /// Without this the serializer would write null itself and never call Write.
        /// </summary>
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"Expected a string but found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");

        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetString()!;

        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value);
    }

    /// <summary>Enumerations as their numbers, including as dictionary keys ("3": ...).</summary>
    private sealed class EnumAsNumberConverterFactory : JsonConverterFactory
    {
        /// <summary>
        /// A nullable enumeration does not match here; the serializer unwraps it and asks again for
        /// the enumeration inside.
        /// </summary>
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(EnumAsNumberConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class EnumAsNumberConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        /// <summary>
        /// Held once per enumeration type, as each closed generic type has its own static fields.
        /// </summary>
        private static readonly Type Underlying = Enum.GetUnderlyingType(typeof(TEnum));

        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            long number;
            // The token check guards TryGetInt64, which throws on a token that is not a number. A
            // fraction such as 1.5 makes it return false and ends in the exception below.
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out number))
                return FromNumber(number);
            // The NumberHandling option does not reach custom converters, so quoted numbers such
            // as "3" are parsed here.
            if (reader.TokenType == JsonTokenType.String && TryParseNumber(reader.GetString(), out number))
                return FromNumber(number);
            throw new JsonException($"Expected a number for {typeof(TEnum).Name}");
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options)
        {
            // ToInt64 would overflow for ulong values above long.MaxValue, so that underlying type
            // takes its own branch.
            if (Underlying == typeof(ulong)) writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            else writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        public override TEnum ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (TryParseNumber(reader.GetString(), out long number)) return FromNumber(number);
            throw new JsonException($"Expected a number as {typeof(TEnum).Name} key");
        }

        public override void WriteAsPropertyName(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
            writer.WritePropertyName(Underlying == typeof(ulong)
                ? Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
                : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Accepts digits with an optional sign, such as "-3"; spaces, separators, member names and
        /// null give false.
        /// </summary>
        private static bool TryParseNumber(string? text, out long number) =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);

        /// <summary>
        /// ToObject does not check that a member has this number, so an undefined value is kept
        /// rather than refused.
        /// </summary>
        private static TEnum FromNumber(long number) => (TEnum)Enum.ToObject(typeof(TEnum), number);
    }
}
