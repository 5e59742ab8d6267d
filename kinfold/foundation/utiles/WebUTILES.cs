using System.Collections;
using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>Addresses of published spreadsheets' CSV exports, and a GET with callbacks.</summary>
public static partial class WebUTILES
{
    /// <summary>The spreadsheet service's host; a setting of the build.</summary>
    public static string SheetHost { get; set; } = "docs.google.com";

    /// <summary>The base address of a published spreadsheet, up to the query key "key" (without "=").</summary>
    public static string SheetUrl => "https://" + SheetHost + "/spreadsheet/pub?key";

    /// <summary>The CSV address of one sheet; the key and sheet id are escaped, so they cannot add query fields.</summary>
    public static string GetGoogleSheetCSVUrl(string _SheetKey, string _Gid)
        => SheetUrl + "=" + Uri.EscapeDataString(_SheetKey ?? "") + "&output=csv&gid=" + Uri.EscapeDataString(_Gid ?? "");

    /// <summary>
    /// A resumable task that GETs <paramref name="_Url"/> (the reply kept as text and bytes), reports
    /// the download progress each frame until the request is done, and then calls either
    /// <paramref name="onSccess"/> or <paramref name="onFail"/> once with the request. A connection
    /// error, an HTTP error status or any error text is a failure; so is a malformed address.
    /// Any callback may be null.
    /// </summary>
    public static IEnumerator WWWGet(string _Url, Action<float>? onProgress, Action<HttpRequest>? onSccess, Action<HttpRequest>? onFail)
    {
        var request = HttpRequest.GetText(_Url).Send();
        while (!request.IsDone)
        {
            Call(onProgress, request.DownloadProgress);
            yield return null;
        }
        bool ok = request.Result is not (HttpResult.ConnectionError or HttpResult.ProtocolError) && string.IsNullOrEmpty(request.Error);
        Call(ok ? onSccess : onFail, request);
    }

    // A throwing callback is logged; it must not end the task before its one final call.
    private static void Call<T>(Action<T>? callback, T value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Log.Exception(e, null, "WWWGet callback"); }
    }
}
