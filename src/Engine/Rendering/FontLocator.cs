namespace Zuq.Engine;

/// <summary>Finds the UI font on this machine: DejaVu Sans or another common sans font, else the built-in one.</summary>
public static class FontLocator
{
    public const string BuiltIn = "built-in";

    /// <summary>Where the sans fonts of common Linux systems live, bold first (the UI reads better in bold).</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
    ];

    /// <summary>The first candidate that exists, or null (then the built-in font serves).</summary>
    public static string? Find(Func<string, bool> exists, IEnumerable<string>? candidates = null)
    {
        ArgumentNullException.ThrowIfNull(exists);
        foreach (var path in candidates ?? Candidates)
            if (exists(path)) return path;
        return null;
    }

    /// <summary>The code points the font is loaded with: printable ASCII (32–126) and Latin-1 (160–255).</summary>
    public static int[] CodePoints()
    {
        var cps = new int[95 + 96];
        int n = 0;
        for (int c = 32; c <= 126; c++) cps[n++] = c;
        for (int c = 160; c <= 255; c++) cps[n++] = c;
        return cps;
    }
}
