using System.Diagnostics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>
/// Finds font files for the window's text: one with Latin letters and one with Simplified and
/// Traditional Chinese characters. The client ships both (in <see cref="ShippedFolder"/>), so text
/// renders on a machine with no fonts installed; fonts of the machine are the fallback when a
/// shipped file is missing or unreadable.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable with font files to use instead of the search, separated by the path separator.</summary>
    public const string FontsVariable = "KELVORA_FONTS";

    /// <summary>Folder beside the executable with the fonts the client ships; searched before the machine's fonts.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>Characters the chosen fonts must cover between them, in order of preference.</summary>
    private static readonly (string Script, int Sample)[] Needs = [("Latin", 'A'), ("Simplified Chinese", '确'), ("Traditional Chinese", '確')];

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\kaiu.ttf",
    ];

    /// <summary>
    /// The fonts to draw with, in the order glyphs are looked up. <paramref name="configured"/>
    /// (or, when empty, the <see cref="FontsVariable"/> variable) is used as given; otherwise the
    /// shipped fonts are taken first and known locations and fontconfig fill the scripts they
    /// lack. Unreadable files and uncovered scripts are logged as warnings; an empty result means
    /// the built-in font.
    /// </summary>
    public static IReadOnlyList<TrueTypeInfo> Find(IReadOnlyList<string>? configured = null)
    {
        var given = configured is { Count: > 0 } ? configured : FromEnvironment();
        if (given.Count > 0)
        {
            var fonts = given.Select(TryRead).OfType<TrueTypeInfo>().ToList();
            WarnAboutGaps(fonts);
            return fonts;
        }
        // Read lazily: the machine's fonts (and fc-list) are looked at only when the shipped ones leave a gap.
        var candidates = Shipped().Concat(KnownFiles.Where(File.Exists)).Concat(FromFontconfig()).Distinct();
        var chosen = Choose(candidates.Select(TryRead).OfType<TrueTypeInfo>());
        WarnAboutGaps(chosen);
        return chosen;
    }

    /// <summary>
    /// Picks from <paramref name="candidates"/>, in order, each font that covers a needed script the
    /// earlier picks lack, and stops reading candidates once every script is covered.
    /// </summary>
    public static IReadOnlyList<TrueTypeInfo> Choose(IEnumerable<TrueTypeInfo> candidates)
    {
        var chosen = new List<TrueTypeInfo>();
        foreach (var font in candidates)
        {
            if (Needs.All(n => chosen.Any(c => c.Covers(n.Sample)))) break;
            bool addsScript = Needs.Any(n => font.Covers(n.Sample) && !chosen.Any(c => c.Covers(n.Sample)));
            if (addsScript) chosen.Add(font);
        }
        // Latin first: a CJK font's Latin letters are usually poor, so they are used only as a fallback.
        return chosen.OrderBy(f => f.Covers('A') ? 0 : 1).ToList();
    }

    private static IEnumerable<string> Shipped()
    {
        if (!Directory.Exists(ShippedFolder)) yield break;
        foreach (string file in Directory.EnumerateFiles(ShippedFolder).Order(StringComparer.Ordinal))
        {
            if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                yield return file;
        }
    }

    private static void WarnAboutGaps(IReadOnlyList<TrueTypeInfo> fonts)
    {
        if (fonts.Count == 0)
        {
            Log.Warning($"No usable font file found; text is drawn with the built-in font, which has Latin letters only. The client's fonts belong in {ShippedFolder}; otherwise install fonts-dejavu-core and fonts-droid-fallback, or list .ttf/.otf files in {FontsVariable}.");
            return;
        }
        foreach (var (script, sample) in Needs)
        {
            if (!fonts.Any(f => f.Covers(sample)))
                Log.Warning($"No font for {script} among {string.Join(", ", fonts.Select(f => f.Path))}; those characters show as placeholders.");
        }
    }

    private static IReadOnlyList<string> FromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(FontsVariable);
        return string.IsNullOrWhiteSpace(value) ? [] : value.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static TrueTypeInfo? TryRead(string path)
    {
        try
        {
            return TrueTypeInfo.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font '{path}' skipped: {e.Message}");
            return null;
        }
    }

    private static IEnumerable<string> FromFontconfig()
    {
        var files = new List<string>();
        foreach (string lang in new[] { "en", "zh-cn", "zh-tw" })
        {
            foreach (string file in RunFcList(lang))
            {
                if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                    files.Add(file);
            }
        }
        // Regular faces first, so a bold or italic file is chosen only when nothing else covers a script.
        foreach (string file in files.OrderBy(f => Path.GetFileNameWithoutExtension(f).Contains('-') ? 1 : 0))
            yield return file;
    }

    private static IReadOnlyList<string> RunFcList(string lang)
    {
        try
        {
            var start = new ProcessStartInfo("fc-list", ["--format", "%{file}\n", $":lang={lang}"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return [];
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Debug($"fc-list not available ({e.Message}); searching known font locations only");
            return [];
        }
    }
}
