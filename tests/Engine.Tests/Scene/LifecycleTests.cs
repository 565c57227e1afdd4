/*
 * Checks when components get their creation, start, frame and destruction hooks, and how lookup
 * and failing hooks behave. Tests build objects on a fresh engine, attach probes that write
 * "label.hook" to the shared journal, advance frames by hand and compare the entries. xUnit
 * creates a new instance per test, so engine and journal begin empty each time.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Journal _j = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Hooks_run_in_order_and_creation_start_destruction_only_once()
    {
        var obj = _t.Object("a");
        _t.AddProbe(obj, "a", _j);
        // AddProbe switches the object off, sets the probe up and switches it on again, so awake
        // is recorded before any frame has run.
        Assert.Equal(["a.awake"], _j.Entries);

        _t.RunFrames(3);
        _t.Engine.Destroy(obj);
        // Neither the repeated call nor the two later frames may add an entry after the single
        // a.destroy.
        _t.Engine.Destroy(obj);
        _t.RunFrames(2);

        Assert.Equal(["a.awake", "a.start", "a.update", "a.update", "a.update", "a.destroy"], _j.Entries);
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, _t.Engine.Roots);
    }

    [Fact]
    public void Every_start_of_a_frame_runs_before_any_frame_hook()
    {
        var a = _t.Object("a");
        var b = _t.Object("b");
        _t.AddProbe(a, "a", _j);
        _t.AddProbe(b, "b", _j);
        // Drops the two awake entries that AddProbe caused, leaving just what the frame writes.
        _j.Clear();

        _t.RunFrames(1);

        Assert.Equal(["a.start", "b.start", "a.update", "b.update"], _j.Entries);
    }

    [Fact]
    public void An_inactive_object_gets_no_hooks_until_activated_and_then_each_only_once()
    {
        var parent = _t.Object("parent");
        parent.SetActive(false);
        var child = _t.Object("child", parent);
        // AddProbe restores the child's own active flag, but the inactive parent still holds awake
        // back.
        _t.AddProbe(child, "c", _j);

        _t.RunFrames(2);
        Assert.Empty(_j.Entries);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        _t.RunFrames(1);
        parent.SetActive(false);
        _t.RunFrames(2);
        parent.SetActive(true);
        _t.RunFrames(1);

        // The two updates come from the single frames after each activation; the second activation
        // repeats neither awake nor start.
        Assert.Equal(["c.awake", "c.start", "c.update", "c.update"], _j.Entries);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_never_awakened_components_get_no_destruction_hook()
    {
        var parent = _t.Object("parent");
        var child = _t.Object("child", parent);
        var sleeping = _t.Object("sleeping", parent);
        sleeping.SetActive(false);
        _t.AddProbe(parent, "p", _j);
        _t.AddProbe(child, "c", _j);
        _t.AddProbe(sleeping, "s", _j);

        _t.Engine.Destroy(parent);

        // Counting entries leaves the order between parent and child open.
        Assert.Equal(1, _j.Count("p.destroy"));
        Assert.Equal(1, _j.Count("c.destroy"));
        Assert.DoesNotContain("s.destroy", _j.Entries);
        Assert.True(child.IsDestroyed && sleeping.IsDestroyed);
        Assert.Empty(_t.Engine.AllObjects());
    }

    [Fact]
    public void Component_lookup_finds_components_on_the_same_object_only()
    {
        var obj = _t.Object("ui");
        var label = obj.AddComponent<TextLabel>();
        var button = obj.AddComponent<Button>();
        var other = _t.Object("other");
        other.AddComponent<Image>();

        Assert.Same(label, button.GetComponent<TextLabel>());
        // A base type matches too, and yields the label, which was added before the button.
        Assert.Same(label, button.GetComponent<UIElement>());
        Assert.Null(button.GetComponent<Image>());
        Assert.Null(obj.GetComponent<Canvas>());
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_other_components_still_run()
    {
        var obj = _t.Object("a");
        obj.AddComponent<ThrowsInUpdate>();
        _t.AddProbe(obj, "after", _j);

        _t.RunFrames(2);

        Assert.Equal(2, _j.Count("after.update"));
        // LogLine compares by value, so the equal lines of both frames collapse into one here,
        // while the plain count below still sees two.
        var ex = Assert.Single(_t.LinesOf(LogSeverity.Exception).Distinct());
        Assert.Contains("update broke", ex.Text);
        Assert.Equal(2, _t.LinesOf(LogSeverity.Exception).Count());
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_the_next_frame_hook()
    {
        var obj = _t.Object("a");
        _t.RunFrames(1);
        _t.AddProbe(obj, "late", _j);
        _t.RunFrames(1);

        Assert.Equal(["late.awake", "late.start", "late.update"], _j.Entries);
    }

    private sealed class ThrowsInUpdate : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update broke");
    }
}
