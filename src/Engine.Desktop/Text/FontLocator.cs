/*
 * Chooses the fonts for drawing by asking the fc-match program for ranked files and keeping the
 * first one that really contains the probe characters. FindDefaultFaces runs Candidates and
 * AddFirstCovering once per script, falls back to the known files for a script still uncovered,
 * and logs a warning if that fails too. Unreadable or unsupported files are passed over, so
 * callers get a shorter or empty list instead of an exception for them.
 */
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Desktop.Text;

/// <summary>Finds the system's font files through fontconfig and picks a Latin face and a Chinese face.</summary>
public static class FontLocator
{
    /// <summary>Characters a Latin face must have.</summary>
    public const string LatinProbe = "Aa0";

    /// <summary>Characters a Chinese face must have.</summary>
    public const string ChineseProbe = "中文";

    /// <summary>Files tried when fontconfig is missing: the Debian locations of fonts-dejavu-core and fonts-droid-fallback.</summary>
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>The faces to draw with, in fallback order: Latin first, then Chinese. Empty when none is found.</summary>
    public static List<FontFace> FindDefaultFaces()
    {
        var faces = new List<FontFace>();
        // Shared by all the searches below, so a file ranked for both scripts is parsed once.
        // Failed loads are kept as null and not retried.
        var cache = new Dictionary<(string, int), FontFace?>();
        AddFirstCovering(faces, cache, Candidates("sans-serif:lang=en"), LatinProbe);
        AddFirstCovering(faces, cache, Candidates("sans-serif:lang=zh-cn"), ChineseProbe);
        // One face may cover both scripts, which also leaves the count below 2; the coverage tests
        // inside then skip the fallback.
        if (faces.Count < 2)
        {
            var known = KnownFiles.Where(File.Exists).Select(f => (f, 0)).ToList();
            if (faces.Count == 0 || !faces.Any(f => Covers(f, LatinProbe)))
                AddFirstCovering(faces, cache, known, LatinProbe);
            if (!faces.Any(f => Covers(f, ChineseProbe)))
                AddFirstCovering(faces, cache, known, ChineseProbe);
        }

        if (!faces.Any(f => Covers(f, LatinProbe)))
            Log.Warning("[Fonts] no font with Latin letters found (install fonts-dejavu-core)");
        if (!faces.Any(f => Covers(f, ChineseProbe)))
            Log.Warning("[Fonts] no font with Chinese characters found (install fonts-droid-fallback)");
        return faces;
    }

    /// <summary>True when the face has a glyph for every character of the probe text.</summary>
    public static bool Covers(FontFace face, string probe)
    {
        // Goes by code point, so a surrogate pair counts as one character. An empty probe is
        // covered by any face.
        foreach (var rune in probe.EnumerateRunes())
        {
            if (!face.HasGlyph(rune.Value))
                return false;
        }

        return true;
    }

    /// <summary>Font files fontconfig ranks for a pattern, best first, as (file, face index).</summary>
    public static List<(string File, int Index)> Candidates(string pattern)
    {
        var list = new List<(string, int)>();
        string output;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-f");
            // One line per font, the file and its face index parted by a bar, which the loop below
            // splits again.
            psi.ArgumentList.Add("%{file}|%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi)!;
            // Drains the error pipe in the background; if it filled up, the child would block and
            // the read of its output would never end.
            p.StandardError.ReadToEndAsync();
            // Read before waiting for exit, since a child stuck on a full output pipe would not
            // exit.
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when fc-match cannot be started; the empty list sends
            // FindDefaultFaces to the known files.
            return list;
        }

        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last bar is the separator, because a path may hold one itself: "/a|b.ttc|2"
            // gives "/a|b.ttc" and 2. A missing or unreadable index counts as 0.
            int bar = line.LastIndexOf('|');
            string file = bar >= 0 ? line[..bar] : line;
            int index = bar >= 0 && int.TryParse(line.AsSpan(bar + 1), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;
            if (file.Length > 0)
                list.Add((file, index));
        }

        return list;
    }

    private static void AddFirstCovering(List<FontFace> faces, Dictionary<(string, int), FontFace?> cache,
        IEnumerable<(string File, int Index)> candidates, string probe)
    {
        // A face added for an earlier probe may already cover this one, and then nothing is
        // loaded.
        if (faces.Any(f => Covers(f, probe)))
            return;
        foreach (var key in candidates)
        {
            if (!cache.TryGetValue(key, out var face))
            {
                face = TryLoad(key.File, key.Index);
                cache[key] = face;
            }

            if (face != null && Covers(face, probe))
            {
                if (!faces.Any(f => f.Path == face.Path))
                    faces.Add(face);
                return;
            }
        }
    }

    private static FontFace? TryLoad(string file, int index)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        // Filters by extension before any reading, as fontconfig can also list formats that
        // FontFace does not parse.
        if (ext is not (".ttf" or ".otf" or ".ttc") || !File.Exists(file))
            return null;
        try
        {
            return FontFace.Load(file, index);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // Null makes the search move on to the next candidate, so one damaged or unreadable
            // font does not end it.
            return null;
        }
    }
}
