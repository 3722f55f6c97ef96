using System.Globalization;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orrin.Raylib;

/// <summary>
/// Fonts of the overlay text. The CJK font comes first; it has no Latin letters, so characters it
/// lacks come from a Latin face, and what both lack from Raylib's built-in font. Each face keeps one
/// font per pixel size holding only the characters asked for so far: the CJK font has tens of
/// thousands of glyphs, far too many to rasterise up front, so a size is rebuilt with the union of
/// the characters seen whenever a text brings new ones. Texts repeat, so rebuilding stops soon.
/// </summary>
sealed class FontCache : IDisposable
{
    const string CjkFile = "DroidSansFallbackFull.ttf";

    readonly List<Face> _faces = new();
    bool _facesFound;

    sealed class Face(string path, byte[] ttf)
    {
        public readonly string Path = path;
        public readonly byte[] Ttf = ttf;
        public readonly Dictionary<int, Sized> BySize = new();
    }

    sealed class Sized
    {
        public Font Font;
        public bool Owned;
        public readonly HashSet<int> Requested = new();
        public readonly HashSet<int> Present = new();
    }

    /// <summary>The font files in use, first choice first; empty means only Raylib's built-in font.</summary>
    public IEnumerable<string> FontPaths => _faces.Select(f => f.Path);

    /// <summary>Splits a line into runs that one font can draw, in order.</summary>
    public List<(Font Font, string Text)> Layout(int size, string line)
    {
        FindFaces();
        var runes = line.EnumerateRunes().Where(r => r.Value >= 32).ToArray();
        // Each face is asked only for what the faces before it lack.
        var missing = runes.Select(r => r.Value).ToHashSet();
        foreach (var face in _faces)
        {
            if (missing.Count == 0) break;
            var sized = Ensure(face, size, missing);
            missing.RemoveWhere(sized.Present.Contains);
        }

        var runs = new List<(Font, string)>();
        var sb = new System.Text.StringBuilder();
        Font? current = null;
        foreach (var rune in runes)
        {
            var font = Pick(size, rune.Value);
            if (current is { } c && !SameFont(c, font))
            {
                runs.Add((c, sb.ToString()));
                sb.Clear();
            }
            current = font;
            sb.Append(rune.ToString());
        }
        if (current is { } last && sb.Length > 0) runs.Add((last, sb.ToString()));
        return runs;
    }

    static bool SameFont(Font a, Font b) => a.Texture.Id == b.Texture.Id;

    Font Pick(int size, int codepoint)
    {
        foreach (var face in _faces)
            if (face.BySize.TryGetValue(size, out var s) && s.Present.Contains(codepoint)) return s.Font;
        return Rl.GetFontDefault();
    }

    void FindFaces()
    {
        if (_facesFound) return;
        _facesFound = true;
        string[] candidates =
        [
            AppPaths.Builtin + "/Fonts/" + CjkFile,
            "/usr/share/fonts/truetype/droid/" + CjkFile,
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        ];
        var haveCjk = false;
        foreach (var path in candidates)
        {
            var isCjk = path.EndsWith(CjkFile, StringComparison.Ordinal);
            if (isCjk && haveCjk) continue;
            try
            {
                if (!File.Exists(path)) continue;
                _faces.Add(new Face(path, File.ReadAllBytes(path)));
                haveCjk |= isCjk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Font {path} unreadable: {e.Message}");
            }
        }
        if (!haveCjk) EngineLog.Warning($"No {CjkFile} found; overlay text has no CJK glyphs.");
    }

    static Sized Ensure(Face face, int size, IEnumerable<int> codepoints)
    {
        if (!face.BySize.TryGetValue(size, out var sized))
        {
            sized = new Sized();
            for (var c = 32; c < 127; c++) sized.Requested.Add(c);
            face.BySize[size] = sized;
            foreach (var c in codepoints) sized.Requested.Add(c);
            Rebuild(face, size, sized);
            return sized;
        }
        var added = false;
        foreach (var c in codepoints) added |= sized.Requested.Add(c);
        if (added) Rebuild(face, size, sized);
        return sized;
    }

    static unsafe void Rebuild(Face face, int size, Sized sized)
    {
        var codepoints = sized.Requested.Order().ToArray();
        var font = Rl.LoadFontFromMemory(".ttf", face.Ttf, size, codepoints, codepoints.Length);
        Release(sized);
        sized.Present.Clear();
        if (!Rl.IsFontValid(font) || font.GlyphCount <= 0)
        {
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Font {face.Path} at size {size} with {codepoints.Length} glyphs failed to load."));
            return;
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        sized.Font = font;
        sized.Owned = true;
        // A character the face lacks loads as an empty glyph with no advance; the space has an advance.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.AdvanceX > 0 || g.Image.Width > 0) sized.Present.Add(g.Value);
        }
    }

    static void Release(Sized sized)
    {
        if (sized.Owned) Rl.UnloadFont(sized.Font);
        sized.Owned = false;
    }

    public void Dispose()
    {
        foreach (var face in _faces)
        {
            foreach (var s in face.BySize.Values) Release(s);
            face.BySize.Clear();
        }
    }
}
