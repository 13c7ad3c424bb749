namespace DevHost;

/// <summary>Maps a request path to a file inside a folder, refusing anything that could leave the folder.</summary>
public static class SafePath
{
    /// <summary>
    /// The full path of the file the unescaped request path names under <paramref name="root"/>, or null when the path
    /// has an empty, "." or ".." segment, a backslash, a colon, a control character or an escaped slash, or when the
    /// result (or a link on the way) leads outside the folder.
    /// </summary>
    public static string? Resolve(string root, string requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/')
            return null;
        string[] segments = requestPath[1..].Split('/');
        foreach (string s in segments)
        {
            if (s.Length == 0 || s == "." || s == "..")
                return null;
            foreach (char c in s)
            {
                if (c < 0x20 || c == 0x7F || c == '\\' || c == ':' || c == '%')
                    return null;
            }
        }

        string fullRoot = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(segments)));
        if (!IsInside(fullRoot, candidate))
            return null;
        // A link anywhere on the way may point out of the folder.
        string walked = fullRoot;
        foreach (string s in segments)
        {
            walked = Path.Combine(walked, s);
            FileSystemInfo info = Directory.Exists(walked) ? new DirectoryInfo(walked) : new FileInfo(walked);
            if (info.LinkTarget == null)
                continue;
            try
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !IsInside(fullRoot, Path.GetFullPath(target.FullName)))
                    return null;
            }
            catch (IOException)
            {
                return null;
            }
        }

        return candidate;
    }

    private static bool IsInside(string root, string path) =>
        path.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
