using System.Text;

namespace Pachora.Desktop;

/// <summary>
/// The faces text is drawn with, opened as they are first needed, and the face each character is drawn from: the
/// first face in the catalog's order that has it (for emoji-style characters, the emoji face first). Faces are
/// numbered once, so a glyph is known by its face number and glyph id.
/// </summary>
internal sealed class TextFonts : IDisposable
{
    /// <summary>The mark drawn for a character that no face has.</summary>
    public const int FallbackMark = 0xFFFD;

    private readonly List<FontEntry> entries = [];
    private readonly List<TextFace?> faces = [];
    private readonly List<bool> opened = [];
    private readonly int[][] order = new int[2][];
    private readonly int emojiRegular = -1;
    private readonly int emojiBold = -1;
    private readonly Dictionary<(int Codepoint, bool Bold, bool Emoji), int> chosen = [];
    private bool? hasBold;

    public TextFonts(FontCatalog catalog)
    {
        order[0] = Number(catalog.RegularFaces);
        order[1] = Number(catalog.BoldFaces);
        for (var i = 0; i < catalog.RegularFaces.Count; i++)
        {
            if (catalog.RegularFaces[i].Family != FontCatalog.EmojiFamily) continue;
            emojiRegular = order[0][i];
            emojiBold = order[1][i];
        }
    }

    /// <summary>Faces known (opened or not).</summary>
    public int Count => faces.Count;

    /// <summary>True when at least one face of the catalog opens.</summary>
    public bool Any
    {
        get
        {
            for (var i = 0; i < order[0].Length; i++)
                if (Face(order[0][i]) != null) return true;
            return false;
        }
    }

    /// <summary>The first face that opens: its metrics set the size of every line.</summary>
    public TextFace? Primary(bool bold)
    {
        foreach (var id in Order(bold))
            if (Face(id) is { } f) return f;
        return null;
    }

    public int PrimaryId(bool bold)
    {
        foreach (var id in Order(bold))
            if (Face(id) != null) return id;
        return -1;
    }

    public TextFace? Face(int id)
    {
        if (id < 0 || id >= faces.Count) return null;
        if (!opened[id])
        {
            opened[id] = true;
            faces[id] = TextFace.Open(entries[id]);
        }
        return faces[id];
    }

    /// <summary>The face to draw <paramref name="codepoint"/> from, or -1 when none has it.</summary>
    public int FaceFor(int codepoint, bool bold, bool emojiStyle)
    {
        var key = (codepoint, bold, emojiStyle);
        if (chosen.TryGetValue(key, out var id)) return id;
        id = -1;
        var emoji = bold ? emojiBold : emojiRegular;
        if (emojiStyle && Face(emoji) is { } e && e.HasGlyph(codepoint)) id = emoji;
        else
            foreach (var candidate in Order(bold))
                if (Face(candidate) is { } f && f.HasGlyph(codepoint))
                {
                    id = candidate;
                    break;
                }
        chosen[key] = id;
        return id;
    }

    /// <summary>Characters drawn in colour from the emoji face when it has them: pictographs, and any character asked for as emoji.</summary>
    public static bool IsEmojiStyle(Rune rune, Rune? next) =>
        next is { Value: 0xFE0F } || rune.Value is >= 0x1F000 and <= 0x1FAFF;

    // Bold text takes the regular faces when no bold face opens.
    private int[] Order(bool bold)
    {
        if (!bold) return order[0];
        hasBold ??= order[1].Any(id => Face(id) != null);
        return hasBold.Value ? order[1] : order[0];
    }

    public void Dispose()
    {
        foreach (var f in faces) f?.Dispose();
        faces.Clear();
    }

    private int[] Number(IReadOnlyList<FontEntry> list)
    {
        var ids = new int[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var at = entries.FindIndex(e => e.File == list[i].File && e.Index == list[i].Index);
            if (at < 0)
            {
                at = entries.Count;
                entries.Add(list[i]);
                faces.Add(null);
                opened.Add(false);
            }
            ids[i] = at;
        }
        return ids;
    }
}
