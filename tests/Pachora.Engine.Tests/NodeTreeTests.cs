/*
 * Exercises the node tree: child order, activity, parenting, transforms, destruction and component
 * search. Each test builds a small tree in a fresh HeadlessHost and works on it inside Run,
 * because nodes belong to that host's world. Most order checks compare the comma-joined child
 * names from the Names helper. Refused operations are followed by a check that the order is
 * unchanged, so a partial edit would be caught. Only the destruction test needs Step, to let hooks
 * run and to show that they stop.
 */
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class NodeTreeTests
{
    private static string Names(Node parent) => string.Join(",", parent.Children.Select(c => c.Name));

    [Fact]
    public void Sibling_order_operations_reorder_children()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = host.World.CreateNode("p");
            foreach (var n in new[] { "a", "b", "c", "d" }) p.AddChild(n);

            p.FindChild("a")!.SetAsLastSibling();
            Assert.Equal("b,c,d,a", Names(p));
            p.FindChild("d")!.SetAsFirstSibling();
            Assert.Equal("d,b,c,a", Names(p));
            // The index counts positions in the finished list: from d,b,c,a, moving a to index 1
            // gives d,a,b,c.
            p.FindChild("a")!.SetSiblingIndex(1);
            Assert.Equal("d,a,b,c", Names(p));
            // An index past the end is clamped, so 99 puts d last instead of throwing.
            p.FindChild("d")!.SetSiblingIndex(99);
            Assert.Equal("a,b,c,d", Names(p));
            Assert.Equal(2, p.FindChild("c")!.SiblingIndex);
        });
    }

    [Fact]
    public void A_whole_child_order_is_set_at_once_and_an_order_that_is_not_a_permutation_is_refused()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = host.World.CreateNode("p");
            var a = p.AddChild("a");
            var b = p.AddChild("b");
            var c = p.AddChild("c");
            var stranger = host.World.CreateNode("x");
            p.SetChildOrder([c, a, b]);
            Assert.Equal("c,a,b", Names(p));
            // The three refusals cover a missing child, a duplicate with the right count, and a
            // node from elsewhere with the right count. A check of length alone would let the last
            // two through.
            Assert.Throws<ArgumentException>(() => p.SetChildOrder([a, b]));
            Assert.Throws<ArgumentException>(() => p.SetChildOrder([a, a, b]));
            Assert.Throws<ArgumentException>(() => p.SetChildOrder([a, b, stranger]));
            Assert.Equal("c,a,b", Names(p));
        });
    }

    [Fact]
    public void Children_brought_to_the_front_and_sent_to_the_back_at_once_keep_the_rest_in_order()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = host.World.CreateNode("p");
            var n = "abcdef".Select(ch => p.AddChild(ch.ToString())).ToArray();
            var stranger = host.World.CreateNode("x");
            // The first list goes to the front and the second to the back, each in the order
            // given; unlisted children keep their relative order between them. Here e,b lead, c,d
            // stay in the middle and a,f close.
            p.ArrangeChildren([n[4], n[1]], [n[0], n[5]]);
            Assert.Equal("e,b,c,d,a,f", Names(p));
            p.ArrangeChildren([], []);
            Assert.Equal("e,b,c,d,a,f", Names(p));
            // A node may not be listed for both ends.
            Assert.Throws<ArgumentException>(() => p.ArrangeChildren([n[2]], [n[2]]));
            // The front list is valid and only the back list holds a foreign node, so the call
            // fails after good entries have been supplied. The order must still be untouched.
            Assert.Throws<ArgumentException>(() => p.ArrangeChildren([n[2], n[3]], [stranger]));
            Assert.Equal("e,b,c,d,a,f", Names(p));
            // A refused call leaves no mark behind that would drop a child from the next arrangement.
            p.ArrangeChildren([n[3]], []);
            Assert.Equal("d,e,b,c,a,f", Names(p));
        });
    }

    public static TheoryData<string> ChildChanges => ["add", "destroy", "reparent", "last", "first", "index", "order", "arrange"];

    [Theory]
    [MemberData(nameof(ChildChanges))]
    public void The_child_order_version_grows_with_every_change_to_the_children_and_stands_while_they_are_only_read(string change)
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var p = host.World.CreateNode("p");
            var other = host.World.CreateNode("other");
            var n = "abc".Select(ch => p.AddChild(ch.ToString())).ToArray();
            // Taken after the children are added, since adding a child changes the version too.
            var before = p.ChildOrderVersion;
            var otherBefore = other.ChildOrderVersion;
            _ = p.FindChild("b");
            _ = p.GetChild(2).SiblingIndex;
            _ = p.FindInSubtree("c");
            Assert.Equal(before, p.ChildOrderVersion);

            // Each case must really alter the order or membership of a,b,c, as the assertion below
            // expects a new version. Index 1 for n[0], for example, yields b,a,c. A new entry in
            // ChildChanges needs a matching case here, or the version stays put and the test
            // fails.
            switch (change)
            {
                case "add": p.AddChild("d"); break;
                case "destroy": n[1].Destroy(); break;
                case "reparent": n[0].SetParent(other); break;
                case "last": n[0].SetAsLastSibling(); break;
                case "first": n[2].SetAsFirstSibling(); break;
                case "index": n[0].SetSiblingIndex(1); break;
                case "order": p.SetChildOrder([n[2], n[1], n[0]]); break;
                case "arrange": p.ArrangeChildren([n[2]], []); break;
            }
            Assert.NotEqual(before, p.ChildOrderVersion);
            // Reparenting alters two child lists, so the receiving parent's version has to change
            // as well.
            if (change == "reparent") Assert.NotEqual(otherBefore, other.ChildOrderVersion);
        });
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var root = host.World.CreateNode("root");
            var mid = root.AddChild("mid");
            var leaf = mid.AddChild("leaf");

            mid.SetActive(false);
            Assert.False(leaf.ActiveInHierarchy);
            // ActiveSelf is the node's own flag and is not touched by an ancestor;
            // ActiveInHierarchy also needs every ancestor to be active.
            Assert.True(leaf.ActiveSelf);
            Assert.Null(host.World.Find("leaf"));
            Assert.Same(leaf, host.World.Find("leaf", includeInactive: true));

            leaf.SetActive(false);
            // With mid active again, the leaf stays inactive through its own flag, which was set
            // while the parent was off.
            mid.SetActive(true);
            Assert.False(leaf.ActiveInHierarchy);
            leaf.SetActive(true);
            Assert.True(leaf.ActiveInHierarchy);

            var other = host.World.CreateNode("other");
            other.SetActive(false);
            // Moving under an inactive parent changes the effective state at once, although the
            // leaf's own flag is still true.
            leaf.SetParent(other);
            Assert.False(leaf.ActiveInHierarchy);
            Assert.Equal("", Names(mid));
        });
    }

    [Fact]
    public void Reparenting_refuses_cycles_and_can_keep_the_canvas_position()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var a = host.World.CreateNode("a");
            a.LocalPosition = new Vector2(100, 50);
            var b = a.AddChild("b");
            b.LocalPosition = new Vector2(10, 10);
            // b is a child of a, so this would make a its own ancestor.
            Assert.Throws<InvalidOperationException>(() => a.SetParent(b));

            var c = host.World.CreateNode("c");
            c.LocalPosition = new Vector2(300, 300);
            // b sits at (100,50) + (10,10) = (110,60) on the canvas. To stay there under c at
            // (300,300), its local position must become (-190,-240).
            b.SetParent(c, keepWorldPosition: true);
            Assert.Equal(new Vector2(110, 60), b.WorldPosition);
            Assert.Equal(new Vector2(-190, -240), b.LocalPosition);
        });
    }

    [Fact]
    public void Parent_rotation_and_scale_apply_to_children()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var board = host.World.CreateNode("board");
            board.LocalPosition = new Vector2(640, 360);
            board.LocalRotation = 90f;
            board.LocalScale = new Vector3(2f, 2f, 1f);
            var square = board.AddChild("square");
            square.LocalPosition = new Vector2(10, 0);
            square.Size = new Vector2(4, 4);

            // Scale applies first, then rotation, then translation: (10,0) becomes (20,0), turns
            // by 90 degrees into (0,20), and lands at (640,380). The precision of 3 decimals
            // absorbs rounding in the rotation.
            var p = square.WorldPosition;
            Assert.Equal(640f, p.X, 3);
            Assert.Equal(380f, p.Y, 3);
            // The parent's scale doubles the square to 8 by 8, reaching 4 units each way from
            // (640,380). An offset of 3.5 is inside only because of that scaling, and an offset of
            // 5 is outside.
            Assert.True(square.ContainsPoint(new Vector2(643.5f, 383.5f)));
            Assert.False(square.ContainsPoint(new Vector2(645f, 380f)));
        });
    }

    [Fact]
    public void Destroy_takes_the_subtree_with_it_and_calls_destroy_on_every_component()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Run(() =>
        {
            var root = host.World.CreateNode("root");
            var child = root.AddChild("child");
            Probe.Add(root, journal, "root");
            Probe.Add(child, journal, "child");
            Probe.Add(child.AddChild("grandchild"), journal, "grand");
        });
        host.Step();
        // Discards the hooks from creation and the first frame, so that the journal holds only
        // what destruction causes.
        journal.Clear();
        Node child = null!;
        host.Run(() =>
        {
            child = host.Get("child");
            child.Destroy();
        });
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Find("grandchild", includeInactive: true));
        Assert.Empty(host.Get("root").Children);
        // Descendants go before their ancestors, and each component gets OnDisable before
        // OnDestroy. The root's probe logs nothing because its node is not destroyed.
        Assert.Equal(["grand.OnDisable", "grand.OnDestroy", "child.OnDisable", "child.OnDestroy"], journal);
        // A held reference to a destroyed node can still be asked for IsDestroyed, but adding a
        // child to it throws.
        Assert.Throws<InvalidOperationException>(() => host.Run(() => child.AddChild("x")));

        host.Step();
        Assert.DoesNotContain(journal, j => j.StartsWith("child.") && j.EndsWith("Update"));
    }

    [Fact]
    public void Components_are_found_on_the_node_its_children_and_its_parents()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var root = host.World.CreateNode("root");
            var text = root.AddComponent<Text>();
            var inner = root.AddChild("inner");
            var image = inner.AddChild("deep").AddComponent<Image>();
            Assert.Same(image, root.GetComponentInChildren<Image>());
            Assert.Same(text, image.Node.GetComponentInParent<Text>());
            inner.SetActive(false);
            // The image's own node is still active; switching off a node between it and the root
            // is enough to hide it from the default search.
            Assert.Null(root.GetComponentInChildren<Image>());
            Assert.Same(image, root.GetComponentInChildren<Image>(includeInactive: true));
            Assert.Same(image, host.World.FindComponent<Image>(includeInactive: true));
        });
    }
}
