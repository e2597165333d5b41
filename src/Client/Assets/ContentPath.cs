namespace Quarnel;

/// <summary>
/// Keeps paths that come from urls and scripts inside the content folders: a relative path may not
/// be rooted nor climb out with "..".
/// </summary>
internal static class ContentPath
{
    /// <summary>Null when <paramref name="relative"/> stays inside a folder, else why it does not.</summary>
    public static string? Check(string relative)
    {
        if (string.IsNullOrEmpty(relative))
            return "The path is empty.";
        var normalised = relative.Replace('\\', '/');
        if (Path.IsPathRooted(normalised) || normalised.StartsWith('/'))
            return $"The path \"{relative}\" is rooted; content paths are relative to the content folders.";
        foreach (var segment in normalised.Split('/'))
        {
            if (segment == "..")
                return $"The path \"{relative}\" climbs out of the content folders with \"..\".";
        }
        return null;
    }

    /// <summary>
    /// Joins <paramref name="root"/> and <paramref name="relative"/>; false (with the reason) when the
    /// result would leave <paramref name="root"/>.
    /// </summary>
    public static bool TryCombine(string root, string relative, out string full, out string? error)
    {
        full = "";
        error = Check(relative);
        if (error is not null)
            return false;
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
            rootFull += Path.DirectorySeparatorChar;
        var combined = Path.GetFullPath(Path.Combine(rootFull, relative.Replace('\\', '/')));
        if (!combined.StartsWith(rootFull, StringComparison.Ordinal))
        {
            error = $"The path \"{relative}\" leaves the folder \"{root}\".";
            return false;
        }
        full = combined;
        return true;
    }
}
