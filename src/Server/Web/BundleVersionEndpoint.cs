using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Server.Web;

/// <summary>
/// The version text the studio publishes for the current release, served from a file the operator edits
/// (read at every request, so an edit shows at once). The file sits beside the statistics database.
/// </summary>
internal static class BundleVersionEndpoint
{
    public const string Path = "/zelto/bundleVersionAndroid.txt";
    public const string FileName = "bundleVersion.txt";

    /// <summary>A version is a few characters; anything longer is an operator's mistake, not something to send.</summary>
    public const int MaxBytes = 256;

    public static string FileFor(WebSettings settings) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settings.DatabasePath)) ?? ".", FileName);

    public static void Map(WebApplication app, WebSettings settings, Action<string> log)
    {
        var file = FileFor(settings);
        log($"published version text at {Path}, from {file}");
        app.MapGet(Path, http => Serve(http, file, log));
    }

    private static async Task Serve(HttpContext http, string file, Action<string> log)
    {
        byte[] bytes;
        try
        {
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxBytes)
            {
                log($"version: {file} is {stream.Length} bytes, over the {MaxBytes}-byte limit; not served");
                await Answer(http, StatusCodes.Status500InternalServerError, "version file too long\n");
                return;
            }
            bytes = new byte[stream.Length];
            await stream.ReadExactlyAsync(bytes, http.RequestAborted);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            await Answer(http, StatusCodes.Status404NotFound, "no version published\n");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"version: cannot read {file}: {e.Message}");
            await Answer(http, StatusCodes.Status500InternalServerError, "version not readable\n");
            return;
        }
        http.Response.Headers.CacheControl = "no-cache";
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
    }

    private static Task Answer(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text, Encoding.UTF8, http.RequestAborted);
    }
}
