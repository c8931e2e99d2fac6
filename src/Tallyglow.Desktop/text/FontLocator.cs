/*
 * Picks the font bytes for each weight and refuses files that raylib's native loader could not
 * take. Locate tries its sources in order and stops at the first that gives a file; each source
 * ends in TryRead, which reads the bytes and passes them to Problem. Problem judges the file's tag
 * and TableProblem its table directory, before FontTables is given the tables' places. A refused
 * or unreadable file counts as not found, so the search moves on. Nothing is cached: each weight
 * without a usable bundled file searches the system anew.
 */
using System.Diagnostics;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>A font file for one weight, and where it was found.</summary>
public sealed record FontFile(string Path, byte[] Data, string Source);

/// <summary>
/// Finds a TrueType file for each weight: the --font file, then the OpenSans weights shipped in fonts/
/// next to the program, then fontconfig, then the usual system folders. Null for a weight means
/// raylib's own font.
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Locate sizes its result by this array and uses each weight's number as the index, so the
    /// enum values must stay within 0 to 3.
    /// </summary>
    static readonly FontWeight[] Weights = [FontWeight.Regular, FontWeight.SemiBold, FontWeight.Bold, FontWeight.ExtraBold];

    public static string BundledName(FontWeight weight) => weight switch
    {
        FontWeight.SemiBold => "OpenSans-SemiBold.ttf",
        FontWeight.Bold => "OpenSans-Bold.ttf",
        FontWeight.ExtraBold => "OpenSans-ExtraBold.ttf",
        _ => "OpenSans-Regular.ttf",
    };

    /// <summary>fontconfig's weight numbers.</summary>
    static int FontconfigWeight(FontWeight weight) => weight switch
    {
        FontWeight.SemiBold => 180,
        FontWeight.Bold => 200,
        FontWeight.ExtraBold => 205,
        _ => 80,
    };

    static bool IsBold(FontWeight weight) => weight is FontWeight.Bold or FontWeight.ExtraBold;

    /// <summary>One file per weight (index by <see cref="FontWeight"/>); null entries fall back to raylib's font.</summary>
    public static FontFile?[] Locate(string? fontOption, string programFolder, GameLog log)
    {
        var files = new FontFile?[Weights.Length];
        if (fontOption != null)
        {
            // A --font file that is missing or refused does not end the search: TryRead has logged
            // the reason, and the usual sources follow.
            var chosen = TryRead(fontOption, "--font", log);
            if (chosen != null)
            {
                // All four slots get the same FontFile, so the weights share one byte array and
                // look alike.
                Array.Fill(files, chosen);
                log.Info($"fonts: {Path.GetFileName(chosen.Path)} (--font)");
                return files;
            }
        }

        string fontsFolder = Path.Combine(programFolder, "fonts");
        var fallbacks = new List<string>();
        foreach (var weight in Weights)
        {
            // With quiet set, a missing bundled file is passed over without a word, but one that
            // exists and is refused still gets its warning.
            var file = TryRead(Path.Combine(fontsFolder, BundledName(weight)), "bundled", log, quiet: true)
                ?? FromFontconfig(weight, log)
                ?? FromSystemFolders(weight, log);
            files[(int)weight] = file;
            if (file == null) fallbacks.Add($"{weight}: raylib's built-in font");
            else if (file.Source != "bundled") fallbacks.Add($"{weight}: {Path.GetFileName(file.Path)} ({file.Source})");
        }
        // The list is empty only when all four weights came from the bundled folder; otherwise
        // just the weights that did not are named.
        log.Info(fallbacks.Count == 0 ? "fonts: OpenSans (bundled)" : "fonts: " + string.Join(", ", fallbacks));
        return files;
    }

    /// <summary>Reads a font file if it is one raylib can load: TrueType or OpenType, not a collection.</summary>
    public static FontFile? TryRead(string path, string source, GameLog log, bool quiet = false)
    {
        try
        {
            if (!File.Exists(path))
            {
                if (!quiet) log.Warn($"fonts: no such file '{path}'");
                return null;
            }
            byte[] data = File.ReadAllBytes(path);
            string? problem = Problem(data);
            if (problem != null)
            {
                log.Warn($"fonts: '{path}' {problem}; looking for another font");
                return null;
            }
            return new FontFile(path, data, source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"fonts: cannot read '{path}' ({e.Message})");
            return null;
        }
    }

    /// <summary>Why raylib could not load these bytes as a font, or null. A collection (.ttc) would
    /// quietly turn into raylib's default font, and a table directory that points past the end of the
    /// file, or lacks a table the rasteriser reads, would crash it in native code: both are refused here.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        // The fixed header is 12 bytes; this check also lets the tag at 0 and the table count at 4
        // be read without a range check of their own.
        if (data.Length < 12) return "is too short to be a font";
        uint tag = U32(data, 0);
        string? kind = tag switch
        {
            0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ => null,
            0x74746366 /* ttcf */ => "is a font collection, which raylib cannot load",
            _ => "is not a TrueType or OpenType font",
        };
        return kind ?? TableProblem(data);
    }

    /// <summary>The tables a font needs, with the fewest bytes each must have for the fields read
    /// from its header.</summary>
    static readonly (string Tag, int MinLength)[] RequiredTables = [("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4)];

    /// <summary>
    /// The order matters: first the directory must fit in the file, then each record must point
    /// inside it, then the needed tables must be there. Only after that are the places handed to
    /// FontTables.
    /// </summary>
    static string? TableProblem(ReadOnlySpan<byte> data)
    {
        int count = U16(data, 4);
        if (count == 0) return "has no tables";
        // The header's 12 bytes plus 16 for each record: 10 tables end at 172, so a shorter file
        // is refused before any record is read.
        long directoryEnd = 12L + 16L * count;
        if (directoryEnd > data.Length) return "is cut short inside its table directory";
        Span<bool> found = stackalloc bool[RequiredTables.Length];
        bool glyf = false, loca = false, cff = false;
        // None marks a table the directory has not named; maxp may still be None at the end, since
        // it is not among the required tables.
        FontTables.Table headAt = FontTables.Table.None, maxpAt = headAt, hheaAt = headAt, hmtxAt = headAt, cmapAt = headAt, locaAt = headAt, glyfAt = headAt;
        for (int i = 0; i < count; i++)
        {
            // In each record the tag is at 0, the offset at 8 and the length at 12; the checksum
            // at 4 is not looked at.
            int record = 12 + 16 * i;
            uint tag = U32(data, record);
            // Held as long so that the sum below cannot wrap: 0xFFFFFFF0 + 0x20 gives 0x100000010,
            // which is past the end, where 32 bits would give 0x10 and pass.
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            string name = TagText(tag);
            // A table may end exactly at the end of the file, but may not start inside the header
            // or directory. Tables of unknown name are held to this too.
            if (offset < directoryEnd || offset + length > data.Length)
                return $"has a table '{name}' outside the file";
            for (int t = 0; t < RequiredTables.Length; t++)
            {
                if (name != RequiredTables[t].Tag) continue;
                if (length < RequiredTables[t].MinLength) return $"has a table '{name}' too short to read";
                found[t] = true;
            }
            // If a tag comes twice, the later record's place replaces the earlier one below.
            glyf |= name == "glyf";
            loca |= name == "loca";
            // Tags are four characters long, so this one keeps its trailing space; without it the
            // comparison would never match.
            cff |= name == "CFF ";
            // The casts lose nothing: the range check keeps both numbers within data.Length, which
            // is an int.
            var at = new FontTables.Table((int)offset, (int)length);
            switch (name)
            {
                case "head": headAt = at; break;
                case "maxp": maxpAt = at; break;
                case "hhea": hheaAt = at; break;
                case "hmtx": hmtxAt = at; break;
                case "cmap": cmapAt = at; break;
                case "loca": locaAt = at; break;
                case "glyf": glyfAt = at; break;
            }
        }
        for (int t = 0; t < RequiredTables.Length; t++)
            if (!found[t]) return $"has no '{RequiredTables[t].Tag}' table";
        // Either kind of outline is enough, so for a font with only 'CFF ' the glyf and loca
        // places go on as None.
        if (!(glyf && loca) && !cff) return "has no outlines (neither 'glyf' with 'loca' nor 'CFF ')";
        return FontTables.Problem(data, headAt, maxpAt, hheaAt, hmtxAt, cmapAt, locaAt, glyfAt);
    }

    /// <summary>
    /// Font files store numbers with the high byte first. A first byte of 0x80 or more makes the
    /// int negative, and the cast to uint brings back the intended value.
    /// </summary>
    static uint U32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    static int U16(ReadOnlySpan<byte> d, int at) => d[at] << 8 | d[at + 1];

    /// <summary>
    /// Takes the characters from the high byte down, so 0x68656164 gives "head". Bytes outside
    /// printable ASCII become '?', which keeps control characters out of the log; no tag compared
    /// here contains '?', so the change cannot cause a false match.
    /// </summary>
    static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }

    /// <summary>
    /// fc-match answers with the nearest font it has, not only an exact one, so the first family
    /// usually gives a path. The second is asked when that fails or TryRead refuses the file, for
    /// example a collection.
    /// </summary>
    static FontFile? FromFontconfig(FontWeight weight, GameLog log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        foreach (string family in (string[])["Open Sans", "sans-serif"])
        {
            string? path = RunFcMatch($"{family}:weight={FontconfigWeight(weight)}");
            if (path == null) continue;
            var file = TryRead(path, "fc-match", log, quiet: true);
            if (file != null) return file;
        }
        return null;
    }

    static string? RunFcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The format makes fc-match print only the file's path instead of its usual
            // description.
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            // Read before waiting for the exit: a child whose output pipe is full would block, and
            // the wait would then run out.
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            output = output.Trim();
            // A failed exit or blank output counts as no match, so the caller goes on to the next
            // family.
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>
    /// The order counts: when two folders hold a file of the same name, FromSystemFolders keeps the
    /// one from the earlier folder.
    /// </summary>
    static IEnumerable<string> SystemFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library/Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".local/share/fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    /// <summary>Well-known sans-serif files, most fitting first.</summary>
    static string[] Candidates(FontWeight weight) => IsBold(weight)
        ? ["OpenSans-ExtraBold.ttf", "OpenSans-Bold.ttf", "NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf"]
        : weight == FontWeight.SemiBold
            ? ["OpenSans-SemiBold.ttf", "NotoSans-SemiBold.ttf", "segoeuisb.ttf", "NotoSans-Regular.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf"]
            : ["OpenSans-Regular.ttf", "NotoSans-Regular.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf"];

    /// <summary>
    /// All folders are indexed by file name before any candidate is tried, so a better candidate in
    /// the last folder wins over a lesser one in the first.
    /// </summary>
    static FontFile? FromSystemFolders(FontWeight weight, GameLog log)
    {
        // Case is ignored, so a file named ARIAL.TTF is found as "arial.ttf".
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string folder in SystemFolders())
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var walk = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true };
                foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", walk))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // an unreadable folder is just not searched
            }
        }
        foreach (string name in Candidates(weight))
        {
            if (!found.TryGetValue(name, out string? path)) continue;
            // A candidate that is refused, or has gone since the walk, does not end the search;
            // the next name is tried.
            var file = TryRead(path, "system fonts", log, quiet: true);
            if (file != null) return file;
        }
        return null;
    }
}
