/*
 * Checks the scene tree: the order of a component's lifecycle calls, when destruction takes
 * effect, how objects and components are looked up, and that one failing update does not stop a
 * frame. Probe components write their calls to a shared list, and the tests compare that list or
 * query the tree after stepping a headless host. Objects created without a parent are placed in
 * the host's world, so the host has to exist first.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Tests.Support;

namespace Quibboku.Engine.Tests.Scene;

public class SceneObjectTests
{
    [Fact]
    public void Lifecycle_runs_in_its_stated_order_across_activation_and_destroy()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent);
        child.AddComponent(new Probe(journal, "p"));
        Assert.Empty(journal);                         // nothing wakes while the parent is inactive

        parent.SetActive(true);
        host.Step(2);
        // Switching off and on between frames brings OnDisable and OnEnable but no second Awake or
        // Start; those two run once in a component's life.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        // Outside a frame the destruction is carried out at once: OnDisable and OnDestroy are in
        // the journal without another step.
        child.Destroy();
        Assert.Equal([
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update",
            "p.OnDisable", "p.OnEnable", "p.Update", "p.OnDisable", "p.OnDestroy"], journal);
    }

    [Fact]
    public void Destroy_during_a_frame_hides_at_once_and_detaches_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = new SceneObject("Victim");
        victim.AddComponent(new Probe(journal, "v"));
        var killer = new SceneObject("Killer").AddComponent(new Probe(journal, "k"));
        bool seenDuringFrame = true;
        killer.OnUpdate = () =>
        {
            victim.Destroy();
            // Inside the frame the victim keeps its parent, but it already counts as inactive and
            // can no longer be found by name. Detaching waits for the end of the frame.
            seenDuringFrame = victim.Parent is not null && !victim.ActiveInHierarchy && host.World.Find("Victim") is null;
        };
        host.Step();
        Assert.True(seenDuringFrame);
        Assert.Null(victim.Parent);
        Assert.Contains("v.OnDestroy", journal);
        victim.Destroy(); // twice is harmless

        var later = new SceneObject("Later");
        // The delay runs on frame time: 0.05 seconds is not yet over after two default frames but
        // has passed after four.
        later.Destroy(0.05f);
        host.Step(2);
        Assert.False(later.IsDestroyed);
        host.Step(2);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Tags_are_listed_depth_first_in_sibling_order_and_skip_inactive_objects()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        var a = Tagged("a", root);
        var a1 = Tagged("a1", a);
        var b = Tagged("b", root);
        // Hidden after it was added, so a2 keeps its place between a1 and a3 and is only left out
        // of the listing.
        Tagged("a2", a).SetActive(false);
        var a3 = Tagged("a3", a);
        Assert.Equal(["a", "a1", "a3", "b"], host.World.FindAllWithTag("Tile").Select(o => o.Name));

        // The children of a become a3, a1, a2, and the next line puts b before a. The walk then
        // gives b, a, a3, a1, with a2 last when inactive objects are included.
        a3.SetAsFirstSibling();
        b.SetSiblingIndex(0);
        Assert.Equal(["b", "a", "a3", "a1"], host.World.FindAllWithTag("Tile").Select(o => o.Name));
        Assert.Same(b, host.World.FindWithTag("Tile"));
        Assert.Equal(["b", "a", "a3", "a1", "a2"], host.World.FindAllWithTag("Tile", includeInactive: true).Select(o => o.Name));
        _ = a1;

        static SceneObject Tagged(string name, SceneObject parent) => new(name, parent) { Tag = "Tile" };
    }

    [Fact]
    public void Find_walks_names_and_paths_and_components_are_found_up_and_down()
    {
        using var host = new HeadlessHost();
        var tile = new SceneObject("Tile");
        var cell = new SceneObject("NumberedCell", tile);
        var red = new SceneObject("RedXImage", cell);
        red.SetActive(false);
        var probe = red.AddComponent<Probe>();

        Assert.Same(red, tile.Find("NumberedCell/RedXImage"));
        // Find follows a path from direct children only, so a grandchild needs its full path or
        // FindDeep. Both return red although it is inactive.
        Assert.Null(tile.Find("RedXImage"));
        Assert.Same(red, tile.FindDeep("RedXImage"));
        Assert.Null(tile.GetComponentInChildren<Probe>());
        Assert.Same(probe, tile.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(red.GetComponentInParent<Quibboku.Engine.UI.Image>());
        // The red object is a descendant of tile, so this move would close a loop in the tree; it
        // is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => tile.SetParent(red));
    }

    [Fact]
    public void A_throwing_update_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        new SceneObject("Broken").AddComponent(new Probe(journal, "bad")).OnUpdate = () => throw new InvalidOperationException("boom");
        new SceneObject("Fine").AddComponent(new Probe(journal, "good"));
        host.Step(2);
        // Broken throws in both frames, and Fine still gets its update in both.
        Assert.Equal(2, journal.Count(e => e == "good.Update"));
        Assert.True(log.Contains(LogLevel.Exception, "'Broken'"));
    }
}
