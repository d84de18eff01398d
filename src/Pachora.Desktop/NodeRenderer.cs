/*
 * Walks a world's nodes and turns their images, sprites and text into raylib draw calls. Render
 * sets the blend mode, background and canvas clip, then DrawNode recurses from each active root,
 * composing matrices downward and passing a DrawState along for dimming and the current input
 * field. The scissor stack and the caches are shared by the whole walk. A frame is Render, then
 * EndDrawing, then EndFrame, which undoes the clip and blend mode that Render leaves set.
 */
using System.Numerics;
using Pachora.Engine;
using Raylib_cs;
using EngineImage = Pachora.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Draws a world's node tree into the letterboxed canvas: roots in drawing order, children in sibling order, only
/// nodes active in the hierarchy. Each node is drawn in its own pixel frame (its transform to window pixels, see
/// <see cref="PixelFrame"/>), so parents' position, rotation and scale carry to children, text included.
/// </summary>
internal sealed class NodeRenderer : IDisposable
{
    /// <summary>The colour of the bars beside or above and below the canvas.</summary>
    public static readonly RColor BarColor = new(8, 10, 24, 255);

    private readonly TextureCache textures = new();
    private readonly PictureCache pictures = new();
    private readonly ITextRenderer text;
    private readonly ScissorStack scissors = new();
    private double time;

    /// <summary>
    /// Game painters are added only to a set made here; a caller passing its own must have
    /// registered what its sprites need. A cache already on that set is kept.
    /// </summary>
    public NodeRenderer(DebugLog log, SpritePainters? painters = null, bool cachePictures = true)
    {
        text = CreateText(log);
        Painters = painters ?? new SpritePainters(log);
        if (painters == null) GamePainters.AddTo(Painters);
        if (cachePictures) Painters.Cache ??= pictures;
    }

    public SpritePainters Painters { get; }

    public int TextureCount => textures.Count;

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Render(World world, Letterbox box, double seconds)
    {
        time = seconds;
        pictures.Prepare();
        // Every colour and texture is premultiplied (see Shapes.Premultiplied).
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.ClearBackground(BarColor);
        var (x, y, w, h) = box.Viewport;
        scissors.Push(x, y, w, h);
        var canvas = box.CanvasToWindow;
        var roots = world.DrawOrder;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) DrawNode(roots[i], canvas, default);
        // The canvas clip and the blend mode stay until EndDrawing has drawn the frame: changing either here would
        // make raylib draw it now, inside the frame's own work.
    }

    /// <summary>Call after EndDrawing: fonts and textures nobody drew lately are let go.</summary>
    public void EndFrame()
    {
        scissors.Clear();
        Raylib.EndBlendMode();
        text.EndFrame();
        textures.EndFrame();
        pictures.EndFrame();
    }

    public void Dispose()
    {
        textures.Dispose();
        pictures.Dispose();
        text.Dispose();
    }

    /// <summary>Shaped text from the system's fonts; raylib's own font path when no font can be shaped here.</summary>
    internal static ITextRenderer CreateText(DebugLog log)
    {
        // Stays null if loading the fonts fails, and is handed on with the shaper and atlas on
        // success; otherwise it is disposed before the fallback renderer is built.
        TextFonts? fonts = null;
        try
        {
            fonts = new TextFonts(FontCatalog.FromSystem());
            if (fonts.Any)
            {
                var shaper = new TextShaper(fonts);
                var atlas = new GlyphAtlas(fonts, new GlyphRasterizer(), new RaylibGlyphPages());
                var primary = fonts.Primary(false)!.Entry;
                log.Info($"Fonts: {Path.GetFileName(primary.File)} and {fonts.Count - 1} more for other scripts.");
                return new ShapedTextRenderer(shaper, atlas);
            }
            log.Warning("No font that can be shaped was found; text uses raylib's font, and letters outside Latin show as '?'.");
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Text shaping is not available here ({e.GetType().Name}: {e.Message}); letters outside Latin show as '?'.");
        }
        fonts?.Dispose();
        return new BuiltInTextRenderer(new FontCache(log));
    }

    private void DrawNode(Node node, in Matrix3x2 parent, DrawState state)
    {
        // Row vectors apply the left matrix first: a child at x 10 under a parent with scale 2 and
        // offset 5 lands at 10 * 2 + 5 = 25.
        var m = node.LocalMatrix * parent;
        var frame = PixelFrame.From(m);
        // Returns before the children, so a degenerate frame hides the whole subtree.
        if (frame.Degenerate) return;
        var components = node.Components;
        var clips = false;
        // State is settled before anything is drawn, so a disabled button dims the image on its
        // node whichever comes first in the list. Changes reach descendants but not siblings, and
        // no descendant can undo Dimmed.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Button { Interactable: false }:
                case Toggle { Interactable: false }:
                    state = state with { Dimmed = true };
                    break;
                case InputField f:
                    state = state with { Field = f, Dimmed = state.Dimmed || !f.Interactable };
                    break;
            }
            if (c is IClipsChildren { ClipChildren: true }) clips = true;
        }

        var rect = frame.Scale(node.LocalRect);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is EngineImage image) DrawImage(image, frame, rect, state);
            else if (c is Text t) DrawText(t, frame, rect, state);
        }

        // Pushed after the node's own image and text, so only its children are cut to the
        // rectangle. The Pop below must match it, or nodes drawn later stay clipped.
        if (clips) PushClip(node.LocalRect, m);
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveInHierarchy) DrawNode(child, m, state);
        }
        if (clips) scissors.Pop();
    }

    private void DrawImage(EngineImage image, in PixelFrame frame, RectangleF rect, DrawState state)
    {
        var tint = state.Tint(image.Color);
        if (tint.A == 0) return;
        frame.Begin();
        var sprite = image.Sprite;
        if (sprite == null) DrawPlain(image, frame, rect, tint);
        else if (sprite.Pixels != null) DrawPixels(image, sprite, rect, tint);
        else Painters.Paint(sprite.Name!, rect, tint, image, frame.UniformScale);
        PixelFrame.End();
    }

    private static void DrawPlain(EngineImage image, in PixelFrame frame, RectangleF rect, RColor tint)
    {
        // Radial fill works on the full rectangle and ignores CornerRadius.
        if (image.FillMethod == FillMethod.Radial360)
        {
            Shapes.RectPie(rect, -90f, BuiltInPainters.RadialSweep(image), tint);
            return;
        }
        var shown = BuiltInPainters.LinearFill(rect, image.FillMethod, image.FillAmount);
        // The rectangle is already in window pixels, so the radius is scaled too: 8 units at scale
        // 1.5 become 12 pixels.
        if (image.CornerRadius > 0f) Shapes.RoundedRect(shown, image.CornerRadius * frame.UniformScale, tint);
        else Shapes.Rect(shown, tint);
    }

    private void DrawPixels(EngineImage image, Sprite sprite, RectangleF rect, RColor tint)
    {
        var texture = textures.Get(sprite);
        if (texture.Id == 0) return;
        float tw = texture.Width, th = texture.Height;
        var dest = rect;
        if (image.PreserveAspect)
        {
            // The smaller ratio fits the whole texture: 50 x 50 in a 200 x 100 rectangle gives s =
            // 2, so it is drawn 100 x 100, 50 pixels in from the left.
            var s = MathF.Min(rect.Width / tw, rect.Height / th);
            dest = new RectangleF(rect.X + (rect.Width - tw * s) / 2f, rect.Y + (rect.Height - th * s) / 2f, tw * s, th * s);
        }
        var source = new Rectangle(0f, 0f, tw, th);
        var amount = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                source.Width = tw * amount;
                dest = dest with { Width = dest.Width * amount };
                break;
            case FillMethod.Vertical:
                // Source and target shrink together, so the picture is cut, not squashed, and
                // fills from the bottom: at 0.25 a texture 100 pixels tall shows rows 75 to 100 in
                // the lowest quarter.
                source.Y = th * (1f - amount);
                source.Height = th * amount;
                dest = new RectangleF(dest.X, dest.Bottom - dest.Height * amount, dest.Width, dest.Height * amount);
                break;
        }
        if (dest.Width <= 0f || dest.Height <= 0f) return;
        Shapes.Texture(texture, source, dest, tint);
    }

    private void DrawText(Text t, in PixelFrame frame, RectangleF rect, DrawState state)
    {
        // An empty text still goes to the renderer when it belongs to the input field at or above
        // this node, so a caret can be drawn in it.
        if (t.Content.Length == 0 && state.Field?.TextComponent != t) return;
        var color = state.Tint(t.Color);
        frame.Begin();
        text.Draw(t, frame, rect, color, state.Field, time);
        PixelFrame.End();
    }

    private void PushClip(RectangleF local, in Matrix3x2 m)
    {
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(local.X, local.Y), m),
            Vector2.Transform(new Vector2(local.Right, local.Y), m),
            Vector2.Transform(new Vector2(local.Right, local.Bottom), m),
            Vector2.Transform(new Vector2(local.X, local.Bottom), m),
        ];
        // Scissors are upright rectangles, so a rotated node clips to the box around its corners,
        // which is larger than the node. A 100 x 100 square turned 45 degrees about (200, 200)
        // spans 129.3 to 270.7 on both axes.
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        // Rounds outward so no partly covered pixel is lost: 129.3 to 270.7 gives x 129 and width
        // 271 - 129 = 142.
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        scissors.Push(x, y, (int)MathF.Ceiling(max.X) - x, (int)MathF.Ceiling(max.Y) - y);
    }
}
