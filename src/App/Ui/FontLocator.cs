/*
 * Walks the known font folders of Linux, macOS and Windows for one of a few file names and returns
 * the first path that matches, or null, on which UiFont uses Raylib's built-in font.
 */
namespace Demolition.App.Ui;

/// <summary>Finds a TrueType font on the machine for the host's text.</summary>
internal static class FontLocator
{
    private static readonly string[] s_names = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc"];

    private static IEnumerable<string> Folders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With an empty home, Path.Combine would give relative paths, searched under the working
        // directory.
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) yield return win;
    }

    /// <summary>The path of the first font found, in the order of preference of the names; null when there is none.</summary>
    public static string? Find()
    {
        // Names are the outer loop, so preference beats place: DejaVuSans.ttf in the last folder
        // wins over LiberationSans-Regular.ttf in the first. A complete miss costs up to 7 x 7
        // folder walks.
        foreach (var name in s_names)
        {
            foreach (var folder in Folders())
            {
                if (!Directory.Exists(folder)) continue;
                try
                {
                    // FirstOrDefault stops the walk at the first match; an IO or access error in
                    // it only moves the search on to the next folder.
                    var hit = Directory.EnumerateFiles(folder, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return null;
    }
}
