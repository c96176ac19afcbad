/*
 * Checks when a scene calls the hooks of its components: creation, enabling, start, the three
 * per-frame steps, disabling and destruction. Small components note or count their hook calls, a
 * test drives a scene frame by frame, and the collected list is compared with the expected order.
 * Recorder writes to a static list that Record replaces before each run, while the late-step
 * components get a list handed to them by the test. Destruction waits for the end of a frame, so a
 * test must run a frame before it looks for the result. Further tests cover throwing components
 * and building object trees from templates.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.SceneGraph;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that recorders on different objects write to one list and their order can be
        /// compared. Whatever a test does outside Record lands in the list of the run before.
        /// </summary>
        public static List<string> Calls = [];

        /// <summary>
        /// Set in the object initializer, before AddComponent, because the create and enable notes
        /// are written during that call.
        /// </summary>
        public string Label = "";

        private void Note(string what) => Calls.Add($"{Label}.{what}");

        protected override void OnCreate() => Note("create");

        protected override void OnEnable() => Note("enable");

        protected override void OnDisable() => Note("disable");

        protected override void OnStart() => Note("start");

        protected override void OnUpdate() => Note("update");

        protected override void OnFixedUpdate() => Note("fixed");

        protected override void OnLateUpdate() => Note("late");

        protected override void OnDestroyed() => Note("destroyed");
    }

    private sealed class Thrower : Component
    {
        public int Updates;

        protected override void OnUpdate()
        {
            // Counted before the throw, so the count shows how often the hook was entered, not how
            // often it finished.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }

    /// <summary>Notes its late step in a shared list; the step only feeds the picture.</summary>
    private class PictureOnly : Component
    {
        public List<string> Calls = [];

        public string Label = "";

        [DrawnFramesOnly]
        protected override void OnLateUpdate() => Calls.Add(Label);
    }

    /// <summary>Overrides the picture-only step again, without the mark: it runs in every frame.</summary>
    private sealed class PictureAndGame : PictureOnly
    {
        protected override void OnLateUpdate() => Calls.Add(Label + "!");
    }

    private sealed class LateNote : Component
    {
        public List<string> Calls = [];

        public string Label = "";

        protected override void OnLateUpdate() => Calls.Add(Label);
    }

    /// <summary>Counts every per-step hook and throws from the one named.</summary>
    private sealed class PhaseThrower(string phase) : Component
    {
        public int Calls;

        /// <summary>
        /// Counts first and throws after, so a throwing hook still adds one. A phase that matches
        /// no hook, such as "none", gives a component that only counts.
        /// </summary>
        private void Step(string hook)
        {
            Calls++;
            if (hook == phase)
            {
                throw new InvalidOperationException("boom in " + hook);
            }
        }

        protected override void OnUpdate() => Step("OnUpdate");

        protected override void OnFixedUpdate() => Step("OnFixedUpdate");

        protected override void OnLateUpdate() => Step("OnLateUpdate");
    }

    private static List<string> Record(Action body)
    {
        // A new list is put in place rather than the old one cleared, so a list returned by an
        // earlier call keeps its entries.
        Recorder.Calls = [];
        body();
        return Recorder.Calls;
    }

    [Fact]
    public void A_component_is_created_and_enabled_at_once_then_started_before_its_first_frame_in_phase_order()
    {
        using var scene = TestScene.Create();
        var calls = Record(() =>
        {
            scene.CreateObject("a").AddComponent(new Recorder { Label = "a" });
            // The mark splits the notes made inside AddComponent from those made by the frame.
            Recorder.Calls.Add("--");
            // 0.02 s of frame time makes exactly one physics step in the first frame.
            scene.Run(1, 0.02f);
        });
        Assert.Equal(["a.create", "a.enable", "--", "a.start", "a.fixed", "a.update", "a.late"], calls);
    }

    [Fact]
    public void Inactive_objects_get_nothing_until_activated_and_deactivation_stops_every_step()
    {
        using var scene = TestScene.Create();
        // Only the parent is switched off. The child's own flag stays on, yet it counts as
        // inactive because its parent is.
        var parent = scene.CreateObject("parent", activeSelf: false);
        var child = scene.CreateObject("child", parent);
        var calls = Record(() =>
        {
            child.AddComponent(new Recorder { Label = "c" });
            scene.Run(3, 0.02f);
        });
        Assert.Empty(calls);
        Assert.False(child.ActiveInHierarchy);

        calls = Record(() =>
        {
            parent.SetActive(true);
            scene.Run(1, 0.02f);
            parent.SetActive(false);
            scene.Run(2, 0.02f);
        });
        // Creation, too, had to wait for the first activation. One active frame gives each step
        // once, and the two frames after the switch-off add nothing behind c.disable.
        Assert.Equal(["c.create", "c.enable", "c.start", "c.fixed", "c.update", "c.late", "c.disable"], calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_or_after_the_delay()
    {
        using var scene = TestScene.Create();
        var now = scene.CreateObject("now");
        now.AddComponent(new Recorder { Label = "now" });
        var later = scene.CreateObject("later");
        later.AddComponent(new Recorder { Label = "later" });
        // Gets the start hooks over with before recording begins, so they do not show up in the
        // expected list.
        scene.Run(1);

        var calls = Record(() =>
        {
            now.Destroy();
            later.Destroy(0.5f);
            Assert.False(now.IsDestroyed);
            scene.Run(1);
        });
        Assert.True(now.IsDestroyed);
        Assert.DoesNotContain(now, scene.Roots);
        // The object still took part in the frame in which it was destroyed.
        Assert.Equal(["now.update", "later.update", "now.late", "later.late", "now.disable", "now.destroyed"], calls.Where(c => !c.EndsWith(".fixed", StringComparison.Ordinal)));

        // One frame and 0.4 s have passed since the call, still short of the 0.5 s delay. The next
        // 0.15 s takes the total past 0.55 s.
        scene.RunFor(0.4f);
        Assert.False(later.IsDestroyed);
        scene.RunFor(0.15f);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Late_steps_that_only_feed_the_picture_run_in_drawn_frames_in_their_place_among_the_others()
    {
        using var scene = TestScene.Create();
        var calls = new List<string>();
        var obj = scene.CreateObject("o");
        obj.AddComponent(new LateNote { Calls = calls, Label = "a" });
        var picture = obj.AddComponent(new PictureOnly { Calls = calls, Label = "p" });
        obj.AddComponent(new PictureAndGame { Calls = calls, Label = "q" });
        obj.AddComponent(new LateNote { Calls = calls, Label = "b" });
        // Run draws nothing, so "p" is left out, while the override without the mark still notes
        // "q!".
        scene.Run(1);
        Assert.Equal(["a", "q!", "b"], calls);

        calls.Clear();
        scene.RunDrawn(1);
        // In a drawn frame "p" stands second, where it was added, not behind the steps that run in
        // every frame.
        Assert.Equal(["a", "p", "q!", "b"], calls);

        // Switched back on while nobody draws, it joins the end of the walk as any step switched on does; once gone, it is gone from both walks.
        calls.Clear();
        picture.Enabled = false;
        scene.Run(1);
        picture.Enabled = true;
        scene.Run(1);
        scene.RunDrawn(1);
        // Two undrawn frames give "a", "q!", "b" each. The drawn one ends with "p", which has lost
        // its second place by being switched off and on.
        Assert.Equal(["a", "q!", "b", "a", "q!", "b", "a", "q!", "b", "p"], calls);

        calls.Clear();
        picture.Destroy();
        scene.RunDrawn(1);
        // The component may still take part in the frame that destroys it, so that frame's notes
        // are dropped and only the two after it are compared.
        calls.Clear();
        scene.RunDrawn(1);
        scene.Run(1);
        Assert.Equal(["a", "q!", "b", "a", "q!", "b"], calls);
    }

    [Theory]
    [InlineData(new[] { 0.2f, 1.0f, 0.6f })]
    [InlineData(new[] { 1.0f, 0.6f, 0.2f })]
    [InlineData(new[] { 0.6f, 0.6f, 0.2f, 1.0f })]
    public void Delayed_destructions_each_happen_at_their_own_time_whatever_order_they_were_asked_in(float[] delays)
    {
        using var scene = TestScene.Create();
        var objects = new SceneObject[delays.Length];
        for (var i = 0; i < delays.Length; i++)
        {
            objects[i] = scene.CreateObject($"o{i}");
        }

        // Asked for one a frame, so a shorter delay may join after a longer one is already waited for.
        var askedAt = new float[delays.Length];
        for (var i = 0; i < delays.Length; i++)
        {
            // The time is read before the frame runs, so each delay is measured from the moment of
            // its own request.
            askedAt[i] = scene.Time.Time;
            objects[i].Destroy(delays[i]);
            scene.Run(1);
        }

        var goneAfter = new float[delays.Length];
        // The frames must last longer than the longest delay. An object that is never destroyed
        // keeps a zero in goneAfter and fails the range check below.
        for (var frame = 0; frame < 90; frame++)
        {
            scene.Run(1);
            for (var i = 0; i < delays.Length; i++)
            {
                // Zero means not yet noted, so only the first frame that finds the object gone
                // sets its time.
                if (objects[i].IsDestroyed && goneAfter[i] == 0)
                {
                    goneAfter[i] = scene.Time.Time - askedAt[i];
                }
            }
        }

        for (var i = 0; i < delays.Length; i++)
        {
            // Destruction happens at a frame's end, so it may come up to one frame late but not
            // early. The 1e-4 allows for rounding in the summed times: a delay of 0.6 may be seen
            // from 0.5999 up to 0.6001 plus one frame.
            Assert.InRange(goneAfter[i], delays[i] - 1e-4f, delays[i] + TestScene.Frame + 1e-4f);
        }
    }

    [Fact]
    public void Every_phase_keeps_its_order_as_components_leave_and_join_at_either_end_and_in_the_middle()
    {
        using var scene = TestScene.Create();
        var calls = new List<string>();
        var notes = new Dictionary<string, LateNote>();
        void Add(string label) => notes[label] = Note(scene.CreateObject(label), label);
        LateNote Note(SceneObject obj, string label)
        {
            // Label and list can be set after the component is added, because only the late step
            // reads them and no frame has run yet.
            var note = obj.AddComponent<LateNote>();
            note.Label = label;
            note.Calls = calls;
            return note;
        }

        foreach (var label in new[] { "a", "b", "c", "d", "e", "f" })
        {
            Add(label);
        }

        // Destruction takes effect at the end of the frame: the frame after shows the list as it now stands.
        List<string> Frame()
        {
            scene.Run(1);
            // The notes of the first frame are dropped, since objects waiting to be destroyed may
            // still have written some.
            calls.Clear();
            scene.Run(1);
            // A copy, because every note shares this one list and the next call clears it.
            return [.. calls];
        }

        notes["d"].Owner.Destroy();
        // Switching off and destroying both take a component out of the walk: "d" for good, "b"
        // until it is activated again.
        notes["b"].Owner.SetActive(false);
        Assert.Equal(["a", "c", "e", "f"], Frame());
        Add("g");
        // Destroys only the component and leaves its object in the scene, unlike the calls on
        // Owner. "g", added just before, takes the place at the end.
        notes["f"].Destroy();
        Assert.Equal(["a", "c", "e", "g"], Frame());
        // "b" does not get its old place behind "a" back. It joins at the end, behind "g" and
        // ahead of "h", which is added after it.
        notes["b"].Owner.SetActive(true);
        notes["a"].Owner.Destroy();
        Add("h");
        Assert.Equal(["c", "e", "g", "b", "h"], Frame());
        // Takes away the last and the first entry in the same frame.
        notes["h"].Owner.Destroy();
        notes["c"].Owner.Destroy();
        Assert.Equal(["e", "g", "b"], Frame());
        // Nothing changed since the last call, so the same order must come out again.
        Assert.Equal(["e", "g", "b"], Frame());
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_a_component_can_go_alone()
    {
        using var scene = TestScene.Create();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        // Sits on the same object as the component destroyed alone, to show that its neighbour
        // stays.
        var keep = parent.AddComponent<Counter>();
        var drop = parent.AddComponent(new Recorder { Label = "drop" });
        child.AddComponent(new Recorder { Label = "child" });
        scene.Run(1);

        var calls = Record(() =>
        {
            drop.Destroy();
            scene.Run(1);
        });
        Assert.Contains("drop.destroyed", calls);
        Assert.Null(parent.GetComponent<Recorder>());
        Assert.Same(keep, parent.GetComponent<Counter>());

        calls = Record(() =>
        {
            parent.Destroy();
            // The second frame is there to reveal a child that is still updated after its
            // destruction.
            scene.Run(2);
        });
        Assert.True(child.IsDestroyed);
        Assert.Contains("child.destroyed", calls);
        // Skips to the child's destruction, since an update before it in the same frame is
        // allowed.
        Assert.DoesNotContain("child.update", calls.SkipWhile(c => c != "child.destroyed"));
    }

    [Fact]
    public void A_component_that_throws_is_logged_with_its_object_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        using var scene = TestScene.Create();
        var bad = scene.CreateObject("Exploder").AddComponent<Thrower>();
        // Added after the thrower, so its count shows that the walk went on past the exception.
        var good = scene.CreateObject("Steady").AddComponent<Counter>();
        scene.Run(3);
        // Three calls in three frames: a component that throws is not switched off for it.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, good.Updates);
        Assert.Contains(log.Lines, l => l.Contains("Thrower.OnUpdate on Exploder", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OnFixedUpdate")]
    [InlineData("OnUpdate")]
    [InlineData("OnLateUpdate")]
    public void Neighbouring_components_that_throw_in_one_phase_are_each_logged_and_the_rest_of_every_phase_runs(string phase)
    {
        using var log = Log.Capture();
        using var scene = TestScene.Create();
        var first = scene.CreateObject("First").AddComponent(new PhaseThrower(phase));
        var second = scene.CreateObject("Second").AddComponent(new PhaseThrower(phase));
        var steady = scene.CreateObject("Steady").AddComponent(new PhaseThrower("none"));

        // 0.02 s a frame: one physics step in each, so every hook runs once a frame.
        scene.Run(2, 0.02f);
        // Two frames with three hooks each make 6 calls. The throwing hook counts as well, so a
        // throw costs neither its own component nor its neighbours a later step.
        Assert.Equal([6, 6, 6], new[] { first.Calls, second.Calls, steady.Calls });
        // One line for each of the two frames, so repeated errors are not folded into one.
        Assert.Equal(2, log.Lines.Count(l => l.Contains($"PhaseThrower.{phase} on First", StringComparison.Ordinal)));
        Assert.Equal(2, log.Lines.Count(l => l.Contains($"PhaseThrower.{phase} on Second", StringComparison.Ordinal) && l.Contains("boom in " + phase, StringComparison.Ordinal)));
    }

    [Fact]
    public void Templates_build_a_fresh_tree_whose_components_are_created_with_the_whole_tree_present()
    {
        using var scene = TestScene.Create();
        SceneObject? seenChild = null;
        var template = new Template("Car", root =>
        {
            var body = root.Scene.CreateObject("Body", root);
            body.Tag = "Car";
            // The lookup runs inside OnCreate, so seenChild holds what the component could find at
            // that moment.
            root.AddComponent(new Probe(() => seenChild = root.FindChild("Body")));
        });
        scene.Resources.RegisterTemplate("Prefab/Car", template);

        var holder = scene.CreateObject("Holder");
        var first = scene.Instantiate("Prefab/Car", holder)!;
        // Built inactive, so its OnCreate does not run and seenChild still points into the first
        // instance when it is compared below.
        var second = scene.Instantiate(template, holder, active: false);
        Assert.NotSame(first, second);
        Assert.Same(first.FindChild("Body"), seenChild);
        Assert.Same(holder, first.Parent);
        Assert.False(second.ActiveSelf);
        Assert.NotNull(first.GetComponentInChildren<Probe>());
        // The search upwards starts at Body, which has no Probe, and finds the one on the root.
        Assert.Same(first.GetComponent<Probe>(), first.FindChild("Body")!.GetComponentInParent<Probe>());

        using var log = Log.Capture();
        // An unknown name gives null and a log line rather than an exception, which is why the
        // successful call above needs its null-forgiving mark.
        Assert.Null(scene.Instantiate("Prefab/Missing"));
        Assert.True(log.Contains("Resource not found: Prefab/Missing"));
    }

    private sealed class Probe(Action onCreate) : Component
    {
        protected override void OnCreate() => onCreate();
    }
}
