/*
 * Checks on a running headless device that long player names are cut with an ellipsis and that the
 * help panel's text stays inside it. The name test logs in with an extreme name and searches the
 * live scene for texts that contain it, first at the menu and then in a game with the player card
 * open. The help test opens, measures, closes and reopens the panel, using Bounds to compare nodes
 * in world space.
 */
using Pachora.Engine;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

public class NameTextTests
{
    /// <summary>
    /// Each name is 32 code points long: wide Latin letters, Devanagari with combining signs, and
    /// Han with emoji, where the surrogate pairs make 40 UTF-16 units.
    /// </summary>
    public static TheoryData<string> LongNames => new()
    {
        new string('W', 32),
        string.Concat(Enumerable.Repeat("क्षत्रिय", 4)),
        string.Concat(Enumerable.Repeat("李小龍😀", 8)),
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void Every_text_that_shows_a_players_name_shortens_it_to_its_place(string name)
    {
        using var host = MenuDevice.AtTheMenu(username: name);
        var places = new List<string>();
        void Check(string where)
        {
            var all = new List<Text>();
            foreach (var root in host.World.Roots) root.GetComponentsInChildren(all, includeInactive: true);
            // The search is for the full name because shortening happens when the text is drawn
            // and Content keeps it whole. The NotEmpty check stops the loop from passing with
            // nothing to look at.
            var shown = all.Where(t => t.Content.Contains(name, StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(shown);
            foreach (var t in shown)
            {
                Assert.True(t.Overflow == TextOverflow.Ellipsis, $"{where}: '{t.Node.Name}' shows the name without shortening it");
                Assert.False(t.WordWrap, $"{where}: '{t.Node.Name}' wraps the name over lines");
                places.Add(t.Node.Name);
            }
        }
        Check("menu");
        var gui = MenuDevice.Play(host, MenuScene.PlayComputer);
        host.Step(2);
        // The player card opens on the local player's avatar.
        var avatar = gui.playerObjects[0].AvatarObject!.FindInSubtree("Avatar")!;
        host.Tap(avatar);
        host.Step();
        Check("game");
        // The list has gathered node names from both checks, so these may come from the menu or
        // the game.
        Assert.Contains("Name", places);
        Assert.Contains("PlayerName", places);
        // The turn line names the seat holding the turn; the end window and the saved games name the winner and the players.
        var line = host.World.Find("TurnStatus", includeInactive: true)?.FindInSubtree("Label")?.GetComponent<Text>();
        Assert.Equal(TextOverflow.Ellipsis, line?.Overflow);
        Assert.Equal(TextOverflow.Ellipsis, host.World.Find("ResultText", includeInactive: true)?.GetComponent<Text>()?.Overflow);
    }

    [Fact]
    public void The_help_panel_wraps_explains_the_modes_dots_and_auto_and_closes()
    {
        using var host = MenuDevice.AtTheMenu();
        MenuDevice.Play(host, MenuScene.PlayComputer);
        host.Tap("TipButton");
        host.Step();
        var panel = host.Get("TIPObject");
        var texts = new List<Text>();
        panel.GetComponentsInChildren(texts);
        var all = string.Join("\n", texts.Select(t => t.Content));
        foreach (var label in new[] { "Classic", "1 Goti", "2 Goti", "Auto" })
            Assert.Contains(texts, t => t.Content == label);
        Assert.Contains("Missed turns", all, StringComparison.Ordinal);
        Assert.Equal(3, panel.FindInSubtree("Help4")!.Children.Count(c => c.Name.StartsWith("Token", StringComparison.Ordinal)));
        // Every sentence is wrapped inside the panel, none runs past its sides.
        foreach (var t in texts.Where(t => t.Content.Contains(' ', StringComparison.Ordinal) && t.Content.Length > 30))
        {
            Assert.True(t.WordWrap, $"'{t.Content}' is one long line");
            var rect = Bounds(t.Node);
            var outer = Bounds(panel);
            Assert.True(rect.X >= outer.X && rect.Right <= outer.Right && rect.Y >= outer.Y && rect.Bottom <= outer.Bottom,
                $"'{t.Content}' lies outside the panel");
        }
        host.Tap("CloseHelp");
        host.Step();
        Assert.False(panel.ActiveSelf);
        // Opening it a second time shows that closing hides the panel and leaves the button
        // working.
        host.Tap("TipButton");
        host.Step();
        Assert.True(panel.ActiveSelf);
    }

    private static RectangleF Bounds(Node node)
    {
        // Two opposite corners are taken to world space, and Min and Abs put them in order again
        // if a scale mirrors the node. This relies on nodes that aren't tilted.
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(node.LocalRect.X, node.LocalRect.Y), node.WorldMatrix);
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(node.LocalRect.Right, node.LocalRect.Bottom), node.WorldMatrix);
        return new RectangleF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
