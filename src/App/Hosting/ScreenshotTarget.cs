namespace Demolition.App.Hosting;

/// <summary>Checks before a run that the screenshot can be written where asked: the folder must exist and take a file.</summary>
internal static class ScreenshotTarget
{
    /// <summary>Null when <paramref name="path"/> can be written; otherwise one line of why not.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the screenshot path \"{path}\" is not a valid file name";
        }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return $"the screenshot folder {dir} does not exist";
        if (Directory.Exists(full)) return $"the screenshot path {full} is a folder";
        bool existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the screenshot {full} cannot be written here ({e.Message.TrimEnd('.')})";
        }
    }
}
