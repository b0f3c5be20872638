/*
 * Checks the scene tree: positions, depth, hit testing, drawing order and the life of nodes. A
 * node's place and depth are relative to its parent, and the world values come from combining them
 * up the tree. Hit testing and drawing share one order, by world depth and then by place in the
 * tree, so the node drawn last is the one hit first. Inactive and destroyed nodes drop out of both
 * together with their subtree.
 */
using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class NodeTests
{
    /// <summary>
    /// The square collider reaches 5 to each side of x, and the depth goes into the z part of the
    /// local position.
    /// </summary>
    private static Node Box(string name, float x, float depth, string? category = null) => new(name)
    {
        LocalPosition = new Vector3(x, 0, depth),
        Collider = new RectCollider(new Vector2(10, 10)),
        HitCategory = category,
    };

    [Fact]
    public void Hit_test_returns_the_node_with_the_highest_world_depth()
    {
        // Depths add up along the tree: chess is at 1 + 7 = 8, under at 5 and grid at 1 + 0 = 1.
        // The piece covers x from -3 to 7, so the point at -4 misses it and falls to the next
        // highest node. A category limits the search, so the grid can be found beneath higher
        // nodes.
        var root = new Node("root");
        var board = root.AddChild(new Node("board") { Depth = 1 });
        var grid = board.AddChild(Box("grid", 0, 0, "Grid"));
        var chess = board.AddChild(Box("chess", 2, 7, "Chess"));
        var under = root.AddChild(Box("under", 0, 5)); // world depth 5 < 8

        Assert.Same(chess, root.HitTest(new Vector2(1, 0)));
        Assert.Same(grid, root.HitTest(new Vector2(1, 0), "Grid"));
        Assert.Same(under, root.HitTest(new Vector2(-4, 0))); // outside the piece, over the grid
        Assert.Null(root.HitTest(new Vector2(1, 0), "Marker"));
        Assert.Equal(["chess", "under", "grid"], root.HitTestAll(new Vector2(1, 0)).Select(x => x.Name));
        Assert.Null(root.HitTest(new Vector2(50, 0)));
    }

    [Fact]
    public void Equal_depth_ties_go_to_the_later_node_in_tree_order()
    {
        var root = new Node("root");
        var a = root.AddChild(Box("a", 0, 3));
        var b = root.AddChild(Box("b", 0, 3));
        // Its own depth of 0 adds to its parent's 3, so all three boxes tie at 3 and only the
        // place in the tree decides.
        var bChild = b.AddChild(Box("bChild", 0, 0));
        Assert.Same(bChild, root.HitTest(Vector2.Zero));
        Assert.Equal(["root", "a", "b", "bChild"], root.DrawOrder().Select(n => n.Name));

        bChild.Destroy();
        Assert.Same(b, root.HitTest(Vector2.Zero));
        // A greater depth outweighs the place in the tree, and the change must take effect after
        // earlier hit tests have run.
        a.Depth = 4;
        Assert.Same(a, root.HitTest(Vector2.Zero));
    }

    [Fact]
    public void Inactive_nodes_and_their_subtree_neither_hit_nor_draw()
    {
        var root = new Node("root");
        var panel = root.AddChild(new Node("panel") { Depth = 10 });
        var button = panel.AddChild(Box("button", 0, 0));
        var below = root.AddChild(Box("below", 0, 0));

        panel.Active = false;
        Assert.Same(below, root.HitTest(Vector2.Zero));
        Assert.DoesNotContain(button, root.DrawOrder());
        // Switching the panel off leaves the button's own flag alone; only the value combined with
        // its ancestors changes. That is why the button comes back when the panel does.
        Assert.False(button.ActiveInHierarchy);
        Assert.True(button.Active);

        panel.Active = true;
        Assert.Same(button, root.HitTest(Vector2.Zero));
    }

    [Fact]
    public void Colliders_follow_the_world_transform()
    {
        // The root's scale of 2 works on the whole subtree: the offset of 10, turned upwards by
        // the arm, becomes 20, and the circle's radius of 1 becomes 2. The tip at x = 100
        // therefore reaches to 102, between the two points tried below.
        var root = new Node("root") { LocalPosition = new Vector3(100, 0, 0), Scale = new Vector3(2, 2, 1) };
        var arm = root.AddChild(new Node("arm") { Rotation = 90 });
        var tip = arm.AddChild(new Node("tip")
        {
            LocalPosition = new Vector3(10, 0, 0), // along the rotated x axis: world (100, 20)
            Collider = new CircleCollider(1),
        });

        Assert.Equal(100, tip.WorldPosition.X, 3);
        Assert.Equal(20, tip.WorldPosition.Y, 3);
        Assert.Same(tip, root.HitTest(new Vector2(101.9f, 20)));
        Assert.Null(root.HitTest(new Vector2(102.1f, 20)));
    }

    [Fact]
    public void Set_parent_keeping_world_keeps_position_and_depth()
    {
        var a = new Node("a") { LocalPosition = new Vector3(10, 0, 2) };
        var b = new Node("b") { LocalPosition = new Vector3(-5, 5, 1), Rotation = 90 };
        var child = a.AddChild(new Node("c") { LocalPosition = new Vector3(1, 1, 3) });

        // The world position before the move is (10 + 1, 0 + 1) with depth 2 + 3 = 5. The local
        // values must be worked out anew against the new parent, which is shifted and rotated.
        child.SetParent(b, keepWorld: true);
        Assert.Equal(11, child.WorldPosition.X, 3);
        Assert.Equal(1, child.WorldPosition.Y, 3);
        Assert.Equal(5, child.WorldDepth, 3);
        // The child now sits under b, so making it b's parent would close a cycle and is refused.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(child));
    }

    [Fact]
    public void Destroy_takes_the_subtree_out_and_raises_events_once()
    {
        var root = new Node("root");
        var parent = root.AddChild(new Node("parent"));
        var child = parent.AddChild(new Node("child"));
        var destroyed = new List<string>();
        parent.Destroyed += n => destroyed.Add(n.Name);
        child.Destroyed += n => destroyed.Add(n.Name);

        parent.Destroy();
        parent.Destroy();
        // Children are destroyed before their parent, and the second call raises nothing.
        Assert.Equal(["child", "parent"], destroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(root.Children);
        Assert.Null(root.FindDescendant("child"));
    }

    [Fact]
    public void Find_by_path()
    {
        var root = new Node("root");
        var title = root.AddChild(new Node("Panel")).AddChild(new Node("Title"));
        // The path begins at the children of the node it is called on, so the name of the root is
        // not part of it; a missing step gives null.
        Assert.Same(title, root.FindPath("Panel/Title"));
        Assert.Null(root.FindPath("Panel/Missing"));
    }
}
