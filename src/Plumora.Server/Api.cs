using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Features;

namespace Plumora.Server;

/// <summary>Reading request bodies strictly and answering with short reasons.</summary>
static class Api
{
    public static readonly JsonSerializerOptions Json = Frozen(new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowDuplicateProperties = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    });

    // Results.Json fills in a resolver on options that are not yet read-only; racing the first serialisation on
    // another request, that write throws and a plain refusal turned into a 500. Frozen here, nothing writes to them.
    static JsonSerializerOptions Frozen(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static IResult Error(int status, string reason) => Results.Json(new ErrorBody(reason), Json, statusCode: status);

    public sealed record ErrorBody([property: JsonPropertyName("error")] string Error);

    /// <summary>A thrown refusal: the endpoint filter turns it into its 4xx answer.</summary>
    public sealed class Refusal(int status, string reason) : Exception(reason)
    {
        public int Status { get; } = status;
    }

    public static Refusal Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);

    /// <summary>Reads at most <paramref name="limit"/> bytes of JSON into <typeparamref name="T"/>, refusing anything else.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext ctx, int limit) where T : class
    {
        if (ctx.Request.ContentLength > limit)
            throw TooLarge(limit);
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = limit;

        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                if (buffer.Length + n > limit)
                    throw TooLarge(limit);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(limit);
        }

        if (buffer.Length == 0)
            throw Bad("empty body");
        try
        {
            return JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Json)
                ?? throw Bad("body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw Bad(Describe(e));
        }
    }

    static Refusal TooLarge(int limit) => new(StatusCodes.Status413PayloadTooLarge, $"body larger than {limit} bytes");

    // The serializer's own messages name our types; the client needs only what and where.
    public static string Describe(JsonException e)
    {
        var at = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
        var m = e.Message;
        if (m.Contains("could not be mapped", StringComparison.Ordinal))
            return $"unknown field at {at}";
        if (m.Contains("missing required", StringComparison.Ordinal))
            return $"missing field at {at}";
        if (m.Contains("allow null", StringComparison.Ordinal) || m.Contains("non-nullable", StringComparison.Ordinal))
            return $"null not allowed at {at}";
        if (m.Contains("Duplicate", StringComparison.OrdinalIgnoreCase))
            return $"duplicate field at {at}";
        if (m.Contains("could not be converted", StringComparison.Ordinal))
            return $"wrong type at {at}";
        return $"malformed JSON at {at}";
    }

    /// <summary>The text of a bearer header, or null.</summary>
    public static string? Bearer(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && header.Length > prefix.Length
            ? header[prefix.Length..].Trim()
            : null;
    }

    /// <summary>Compares two secrets in time that does not depend on where they differ.</summary>
    public static bool SameSecret(string given, byte[] expectedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(given), expectedHash);

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Null when the text is fine, else why not: well-formed UTF-16, no control characters, at most <paramref name="max"/> characters.</summary>
    public static string? CheckText(string text, int max, string what)
    {
        var count = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return $"{what} is not valid Unicode text";
            if (Rune.IsControl(rune))
                return $"{what} holds a control character";
            i += used;
            if (++count > max)
                return $"{what} longer than {max} characters";
        }
        return null;
    }
}
