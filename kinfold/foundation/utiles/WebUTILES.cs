namespace OrvaStandardExt;

/// <summary>Addresses of published spreadsheets' CSV exports.</summary>
public static partial class WebUTILES
{
    /// <summary>The spreadsheet service's host; a setting of the build.</summary>
    public static string SheetHost { get; set; } = "docs.google.com";

    /// <summary>The base address of a published spreadsheet, up to the query key "key" (without "=").</summary>
    public static string SheetUrl => "https://" + SheetHost + "/spreadsheet/pub?key";

    /// <summary>The CSV address of one sheet; the key and sheet id are escaped, so they cannot add query fields.</summary>
    public static string GetGoogleSheetCSVUrl(string _SheetKey, string _Gid)
        => SheetUrl + "=" + Uri.EscapeDataString(_SheetKey ?? "") + "&output=csv&gid=" + Uri.EscapeDataString(_Gid ?? "");
}
