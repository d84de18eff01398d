using Pachora.Engine;

namespace Pachora.Desktop;

/// <summary>
/// The procedural pictures, by name. A sprite name is looked up whole first ("dice/6" may have its own painter),
/// then by its first segment with the rest passed as arguments ("gradient/1A237E/0D47A1" goes to "gradient").
/// Names nobody paints get a loud placeholder and one warning, so a typo shows on screen.
/// </summary>
public sealed class SpritePainters
{
    private readonly Dictionary<string, SpritePainter> painters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SpritePainter Painter, string[] Args)> resolved = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> broken = new(StringComparer.Ordinal);
    // By reference: a delegate's own equality compares its target and method, far slower than a lookup should be.
    private readonly HashSet<SpritePainter> still = new(ReferenceEqualityComparer.Instance);
    private readonly DebugLog? log;

    public SpritePainters(DebugLog? log = null, bool withBuiltIns = true)
    {
        this.log = log;
        if (withBuiltIns) BuiltInPainters.AddTo(this);
    }

    /// <summary>Painted for names with no painter.</summary>
    public SpritePainter Fallback { get; set; } = BuiltInPainters.Missing;

    /// <summary>Adds or replaces the painter of a name or of a name's first segment.</summary>
    public void Register(string key, SpritePainter painter)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(painter);
        painters[key] = painter;
        resolved.Clear();
    }

    public bool IsRegistered(string key) => painters.ContainsKey(key);

    /// <summary>Adds a painter whose pictures never change with time, so they may be kept in textures.</summary>
    public void RegisterStill(string key, SpritePainter painter)
    {
        Register(key, painter);
        still.Add(painter);
    }

    /// <summary>Where still pictures are kept; null paints them every frame.</summary>
    public IPictureCache? Cache { get; set; }

    /// <summary>The painter for a sprite name and the arguments it gets; the fallback (with the whole name split) when none fits.</summary>
    public (SpritePainter Painter, string[] Args) Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (resolved.TryGetValue(name, out var hit)) return hit;
        if (painters.TryGetValue(name, out var exact)) hit = (exact, []);
        else
        {
            var parts = name.Split('/');
            if (parts.Length > 1 && painters.TryGetValue(parts[0], out var byKey)) hit = (byKey, parts[1..]);
            else
            {
                hit = (Fallback, parts);
                if (warned.Add(name)) log?.Warning($"No painter for sprite '{name}'; drawing a placeholder.");
            }
        }
        resolved[name] = hit;
        return hit;
    }

    /// <summary>
    /// Paints the sprite. A painter throws <see cref="FormatException"/> for arguments it cannot use (before it
    /// draws anything); that name then paints the placeholder from now on, with one warning. Any other failure is
    /// logged as an error and treated the same way.
    /// </summary>
    public void Paint(string name, RectangleF rect, Raylib_cs.Color tint, Image image, float pixelsPerUnit)
    {
        var (painter, args) = Resolve(name);
        var paint = new SpritePaint(rect, tint, name, args, image, pixelsPerUnit);
        if (broken.Contains(name))
        {
            Fallback(paint);
            return;
        }
        try
        {
            if (Cache != null && still.Contains(painter) && Cache.TryDraw(paint, painter)) return;
            painter(paint);
        }
        catch (FormatException e)
        {
            broken.Add(name);
            log?.Warning($"Sprite '{name}': {e.Message} Drawing a placeholder.");
            Fallback(paint);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A faulty painter costs its own pictures, not the frame.
            broken.Add(name);
            log?.Exception(e, $"the painter of sprite '{name}'");
            Fallback(paint);
        }
    }
}
