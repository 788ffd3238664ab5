using System.Diagnostics;

namespace Vandra.Engine.Desktop.Text;

/// <summary>
/// The fonts text is drawn with: a primary face (a CJK font when one is found) and a Latin face
/// for the characters the primary lacks. Chooses the face per character and gives advances.
/// </summary>
internal sealed class FontSet : IGlyphMetrics
{
    public const string NoCjkMessage = "No CJK font found; Chinese text will not display. On Debian: apt-get install fonts-wqy-microhei";

    internal static readonly string[] KnownCjkPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
    ];

    internal static readonly string[] KnownLatinPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    // Characters that tell a CJK font: 中 文 金 币.
    private static readonly int[] CjkProbe = [0x4E2D, 0x6587, 0x91D1, 0x5E01];

    private readonly Dictionary<int, byte> _choice = new();

    public FontSet(FontFile? primary, FontFile? fallback, bool hasCjk)
    {
        Primary = primary;
        Fallback = fallback;
        HasCjk = hasCjk;
    }

    public FontFile? Primary { get; }
    public FontFile? Fallback { get; }
    public bool HasCjk { get; }

    /// <summary>Face for a character: 1 primary, 2 fallback, 0 none (nothing is drawn).</summary>
    public byte FaceOf(int cp)
    {
        if (_choice.TryGetValue(cp, out var f)) return f;
        f = Primary != null && Primary.Has(cp) ? (byte)1 : Fallback != null && Fallback.Has(cp) ? (byte)2 : (byte)0;
        _choice[cp] = f;
        return f;
    }

    public FontFile? Face(byte index) => index == 1 ? Primary : index == 2 ? Fallback : null;

    public float Advance(int cp, float size)
    {
        if (cp == '\t') return 4 * Advance(' ', size);
        var face = Face(FaceOf(cp));
        if (face != null) return face.Advance(cp, size);
        // Not in any font: keep some room so the text does not collapse.
        return cp < 0x2E80 ? size * 0.5f : size;
    }

    /// <summary>
    /// Finds the fonts: the given path, then fontconfig's match for Simplified Chinese, then known
    /// locations; a Latin face for what the CJK face lacks. Says once on the console when no CJK font exists.
    /// </summary>
    public static FontSet Locate(string? overridePath, Action<string>? notice = null)
    {
        FontFile? cjk = null;
        FontFile? chosen = null;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            chosen = FontFile.Load(overridePath);
            if (chosen == null) Log.Warning($"Font '{overridePath}' could not be read; looking for a system font.");
            else if (CoversCjk(chosen)) cjk = chosen;
        }
        if (cjk == null)
        {
            foreach (var path in Candidates())
            {
                var f = FontFile.Load(path);
                if (f != null && CoversCjk(f)) { cjk = f; break; }
            }
        }

        FontFile? latin = null;
        foreach (var path in KnownLatinPaths)
        {
            if (cjk != null && path == cjk.Path) continue;
            latin = FontFile.Load(path);
            if (latin != null) break;
        }

        var primary = cjk ?? chosen ?? latin;
        if (cjk == null) (notice ?? Log.Warning)(NoCjkMessage);
        return new FontSet(primary, ReferenceEquals(primary, latin) ? null : latin, cjk != null);
    }

    public static bool CoversCjk(FontFile f)
    {
        foreach (var cp in CjkProbe) if (!f.Has(cp)) return false;
        return true;
    }

    private static IEnumerable<string> Candidates()
    {
        var fc = FontconfigMatch();
        if (fc != null) yield return fc;
        foreach (var p in KnownCjkPaths) if (p != fc) yield return p;
    }

    /// <summary>fontconfig's best file for Simplified Chinese, or null when fc-match is missing or slow.</summary>
    internal static string? FontconfigMatch()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(":lang=zh-cn");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var file = read.Result.Trim();
            return file.Length > 0 && file.Length < 4096 && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
