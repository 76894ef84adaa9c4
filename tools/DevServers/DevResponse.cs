using System.Text;

namespace Tessel.DevServers;

/// <summary>An answer before faults are applied.</summary>
public sealed record DevResponse(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>
    /// When set, the body is this file instead of <see cref="Body"/>: it is sent from the disk in blocks, so that a
    /// large file costs the server no memory.
    /// </summary>
    public string? FilePath { get; init; }

    public static DevResponse FromFile(string path) => new(200, []) { FilePath = path };

    public static DevResponse Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        new(status, Encoding.UTF8.GetBytes(text), contentType);

    public static DevResponse Json(string json) => Text(200, json, "application/json; charset=utf-8");

    public static DevResponse NotFound() => ErrorPage(404);

    public static DevResponse ErrorPage(int status) =>
        Text(status, $"<html><body><h1>{status} {Reason(status)}</h1></body></html>", "text/html; charset=utf-8");

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        206 => "Partial Content",
        413 => "Content Too Large",
        416 => "Range Not Satisfiable",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
