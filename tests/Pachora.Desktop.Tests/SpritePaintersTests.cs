/*
 * Checks how a sprite name finds the painter that draws it. Resolve splits a name such as
 * "arrow/down" into a registered key and its arguments, and Paint runs the painter found. Names
 * without a painter, and painters that throw, end at the Fallback painter with one log entry. The
 * tests read the outcome from the returned delegate, from counters inside test painters and from
 * the DebugLog.
 */
using Pachora.Desktop;
using Pachora.Engine;

namespace Pachora.Desktop.Tests;

public class SpritePaintersTests
{
    [Theory]
    [InlineData("circle", "circle", new string[0])]
    [InlineData("ring/0.08", "ring", new[] { "0.08" })]
    [InlineData("gradient/1A237E/0D47A1", "gradient", new[] { "1A237E", "0D47A1" })]
    [InlineData("arrow/down", "arrow", new[] { "down" })]
    public void A_name_goes_to_its_painter_with_the_rest_as_arguments(string name, string key, string[] args)
    {
        var painters = new SpritePainters();
        var (painter, got) = painters.Resolve(name);
        // Delegates are equal when they have the same method and target, so this holds even if the
        // two were created separately.
        Assert.Equal(Painter(key), painter);
        Assert.Equal(args, got);
    }

    [Theory]
    [InlineData("pawn/red")]
    [InlineData("Circle")]
    [InlineData("")]
    public void Unknown_names_get_the_placeholder_and_one_warning(string name)
    {
        var log = new DebugLog();
        var painters = new SpritePainters(log);
        Assert.Equal(painters.Fallback, painters.Resolve(name).Painter);
        // The second lookup gives the same answer but must not log again, which the single entry
        // below proves.
        Assert.Equal(painters.Fallback, painters.Resolve(name).Painter);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{name}'"));
    }

    [Fact]
    public void Later_painters_take_their_names_and_whole_names_beat_prefixes()
    {
        var painters = new SpritePainters();
        SpritePainter pawn = static (in SpritePaint _) => { };
        SpritePainter six = static (in SpritePaint _) => { };
        // Looked up before "pawn" is registered: the fallback given now must not stick once a
        // painter arrives.
        Assert.Equal(painters.Fallback, painters.Resolve("pawn/red").Painter);
        painters.Register("pawn", pawn);
        painters.Register("dice", pawn);
        painters.Register("dice/6", six);
        Assert.Equal(pawn, painters.Resolve("pawn/red").Painter);
        Assert.Equal(["red"], painters.Resolve("pawn/red").Args);
        // "dice/6" is registered as a whole and wins over "dice", while "dice/5" falls back to the
        // prefix with "5" left over.
        Assert.Equal(six, painters.Resolve("dice/6").Painter);
        Assert.Equal(pawn, painters.Resolve("dice/5").Painter);
    }

    [Theory]
    [InlineData(false, LogLevel.Warning)]
    [InlineData(true, LogLevel.Error)]
    public void A_failing_painter_gives_way_to_the_placeholder_for_good(bool crash, LogLevel logged)
    {
        var log = new DebugLog();
        var painters = new SpritePainters(log, withBuiltIns: false);
        var tries = 0;
        var placeholders = 0;
        // Counting in place of drawing shows how often the placeholder stepped in.
        painters.Fallback = (in SpritePaint _) => placeholders++;
        painters.Register("dice", (in SpritePaint p) =>
        {
            tries++;
            if (crash) throw new InvalidOperationException("painter bug");
            // Args[0] is "9" here. A FormatException is logged as a warning, the other exception
            // as an error.
            throw new FormatException($"no face '{p.Args[0]}'.");
        });

        // Three paints give one try and three placeholders: the first failure also draws the
        // placeholder, and the painter is not called again for this name.
        for (var i = 0; i < 3; i++) painters.Paint("dice/9", new RectangleF(0, 0, 10, 10), default, new Image(), 1f);

        Assert.Equal(1, tries);
        Assert.Equal(3, placeholders);
        Assert.Single(log.Entries, e => e.Level == logged && e.Message.Contains("'dice/9'"));
    }

    private static SpritePainter Painter(string key) => key switch
    {
        "circle" => BuiltInPainters.Circle,
        "ring" => BuiltInPainters.Ring,
        "gradient" => BuiltInPainters.Gradient,
        "arrow" => BuiltInPainters.Arrow,
        _ => throw new ArgumentException(key),
    };
}
