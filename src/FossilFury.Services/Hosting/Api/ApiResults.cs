/*
 * Reads JSON request bodies and builds JSON answers for the routes. Body and Id throw ApiException
 * for input they refuse, which ApiErrors turns into the error reply. Json and Pieces only build a
 * result; status, headers and bytes are written when its ExecuteAsync runs.
 */
using System.Buffers;
using System.Text.Json;
using FossilFury.Services.Client;

namespace FossilFury.Services.Hosting;

/// <summary>Reading request bodies and writing answers the same way on every route.</summary>
public static class ApiResults
{
    public static string Id(string id) => id.Length is > 0 and <= 64 ? id : throw ApiException.BadRequest("The id is not valid.");

    // Serialised whole, so the answer goes out in one write with its length rather than in chunks.
    public static IResult Json<T>(T value, int status = 200) => new JsonBytes(JsonSerializer.SerializeToUtf8Bytes(value, ServicesJson.Options), status);

    /// <summary>
    /// The pieces go out back to back with nothing added, so together, commas and brackets
    /// included, they must form one JSON document.
    /// </summary>
    public static IResult Pieces(List<byte[]> pieces) => new JsonPieces(pieces);

    sealed class JsonPieces(List<byte[]> pieces) : IResult
    {
        public async Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // Must equal the bytes written below; summed as long so a large total does not
            // overflow int.
            ctx.Response.ContentLength = pieces.Sum(p => (long)p.Length);
            var writer = ctx.Response.BodyWriter;
            foreach (var p in pieces) writer.Write(p);
            await writer.FlushAsync(ctx.RequestAborted);
        }
    }

    sealed class JsonBytes(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body).AsTask();
        }
    }

    public static async Task<T> Body<T>(HttpContext ctx, bool allowEmpty = false) where T : class, new()
    {
        // A missing length counts as empty too, but a JSON content type skips this shortcut: with
        // length 0 it reaches the parser and is refused.
        if (allowEmpty && ctx.Request.ContentLength is 0 or null && !ctx.Request.HasJsonContentType()) return new T();
        if (!ctx.Request.HasJsonContentType()) throw ApiException.BadRequest("Send the request body as JSON.");
        try
        {
            // The JSON literal null ends in this throw; zero bytes raise JsonException instead.
            return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, ServicesJson.Options, ctx.RequestAborted)
                ?? throw ApiException.BadRequest("The request body is empty.");
        }
        catch (JsonException) { throw ApiException.BadRequest("The request body is not valid JSON for this call."); }
    }
}
