/*
 * Pins down the engine's life cycle: the order of component callbacks, scene loading and
 * replacement, deactivation, cloning, timed waits and the handling of exceptions. Recorder
 * components write their callbacks to a shared log, which each test replaces or clears before it
 * creates objects, then runs frames and compares. Most orders hold only at frame boundaries, so
 * the number of frames run is part of each test.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Scenes;
using PatrolCity.Engine.Timing;
using Xunit;

namespace PatrolCity.Tests.Engine;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// One log per thread, so tests running in parallel on other threads do not write into it.
        /// It outlives a test, which is why each test assigns it anew; while null, nothing is
        /// recorded.
        /// </summary>
        [ThreadStatic] public static List<string>? Log;
        public string Id = "";
        /// <summary>
        /// A reference to another component, there to show whether cloning redirects it into the
        /// copy.
        /// </summary>
        public Recorder? Peer;

        private void Add(string step) => Log?.Add($"{Id}.{step}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private sealed class TwoObjects : SceneDefinition
    {
        public override string Name => "Two";

        /// <summary>
        /// Each yielded value is the share of the build that is done. The pause after the first
        /// object lets a background load spread the scene over several frames.
        /// </summary>
        public override IEnumerable<float> Build(Runtime runtime)
        {
            new SceneObject("A").AddComponent<Recorder>().Id = "A";
            yield return 0.5f;
            new SceneObject("B").AddComponent<Recorder>().Id = "B";
            yield return 1f;
        }
    }

    [Fact]
    public void A_scene_wakes_all_its_objects_before_any_start_and_starts_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var log = Recorder.Log = [];
        host.Runtime.Scenes.Register(new TwoObjects());
        host.Runtime.Scenes.LoadNow("Two");
        host.RunFrame();

        // A 60 Hz frame is shorter than the 0.02 s physics step, so the first physics step comes with the second frame.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start",
            "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], log);
        // Cleared so that the second comparison covers one frame only. By then 2/60 s, about 0.033
        // s, has passed, enough for one physics step of 0.02 s, which runs before Update.
        log.Clear();
        host.RunFrame();
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], log);
    }

    [Fact]
    public void A_background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        var log = Recorder.Log = [];
        host.Runtime.Scenes.Register(new TwoObjects());
        var op = host.Runtime.Scenes.LoadAsync("Two")!;
        // Must be set before the first frame, or the scene could activate as soon as it is built.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            progress.Add(op.Progress);
        }

        // One build step runs per frame and its share is scaled by 0.9: 0.5 gives 0.45 and 1 gives
        // 0.9, where it holds. The last tenth comes with activation.
        Assert.Equal([0.45f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], progress);
        // Both objects exist by now, yet no callback has run: waking waits for activation.
        Assert.Empty(log);

        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Contains("B.Awake", log);
    }

    [Fact]
    public void Loading_a_scene_ends_the_old_one_but_keeps_objects_that_survive()
    {
        using var host = new HeadlessHost();
        var log = Recorder.Log = [];
        host.Runtime.Scenes.Register(new TwoObjects());
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Recorder>().Id = "K";
        // Only this call separates the keeper from the goner; otherwise the two are set up alike.
        keeper.DontDestroyOnLoad();
        var goner = new SceneObject("Goner");
        goner.AddComponent<Recorder>().Id = "G";
        host.RunFrame();

        host.Runtime.Scenes.Load("Two");
        // Load is only a request here; the frame carries out the change of scene and destroys the
        // old objects.
        host.RunFrame();

        Assert.True(goner.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Contains("G.OnDestroy", log);
        Assert.DoesNotContain("K.OnDestroy", log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_stops_their_routines()
    {
        using var host = new HeadlessHost();
        var log = Recorder.Log = [];
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent).AddComponent<Recorder>();
        child.Id = "C";
        host.RunFrame();
        int ticks = 0;
        child.StartRoutine(Forever(() => ticks++));

        parent.SetActive(false);
        // Taken after the deactivation, so ticks from starting the routine do not count; the five
        // frames must add none.
        int before = ticks;
        host.RunFrames(5);

        Assert.Equal(before, ticks);
        Assert.Contains("C.OnDisable", log);
        Assert.False(child.IsActiveAndEnabled);
    }

    [Fact]
    public void A_copy_of_a_template_points_into_itself_and_the_template_stays_asleep()
    {
        using var host = new HeadlessHost();
        var log = Recorder.Log = [];
        var template = new SceneObject("Template");
        // Switched off before components are added, since adding one to an active object would
        // wake it and put extra entries in the log.
        template.SetActive(false);
        var a = template.AddComponent<Recorder>();
        a.Id = "T";
        var child = new SceneObject("Child", template).AddComponent<Recorder>();
        child.Id = "T";
        a.Peer = child;

        var copy = Cloning.Instantiate(template);
        copy.SetActive(true);

        var copyRoot = copy.GetComponent<Recorder>()!;
        Assert.NotSame(a, copyRoot);
        // The copied reference must lead to the copy's own child, while the template's Peer,
        // checked next, still leads to the template's child.
        Assert.Same(copy.Transform.Children[0].Owner.GetComponent<Recorder>(), copyRoot.Peer);
        Assert.Same(child, a.Peer);
        // Copies inherit the Id "T", so the two entries are the copy's root and child; a waking
        // template would raise the count.
        Assert.Equal(2, log.Count(e => e == "T.Awake"));
        Assert.False(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Waits_in_game_time_stop_with_the_clock_and_waits_in_real_time_do_not()
    {
        using var host = new HeadlessHost();
        Recorder.Log = null;
        var holder = new SceneObject("Holder").AddComponent<Recorder>();
        host.RunFrame();
        bool game = false, real = false;
        holder.StartRoutine(Wait(new WaitSeconds(0.5f), () => game = true));
        holder.StartRoutine(Wait(new WaitRealSeconds(0.5f), () => real = true));

        // Freezes game time only. The simulated second that follows still passes in real time, so
        // the 0.5 s real wait ends and the game wait does not.
        host.Runtime.Clock.TimeScale = 0f;
        host.RunSeconds(1f);

        Assert.False(game);
        Assert.True(real);
    }

    [Fact]
    public void A_faulty_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        // The host is strict by default and would turn the logged exception into a test failure,
        // so the error is announced first.
        host.ExpectError("Throws.Update");
        var log = Recorder.Log = [];
        // Created before the good component, because updates run in creation order: the good one
        // is then reached only if the loop survives the exception.
        new SceneObject("Bad").AddComponent<Throws>();
        new SceneObject("Good").AddComponent<Recorder>().Id = "G";

        host.RunFrame();

        Assert.Contains("G.Update", log);
        Assert.True(host.Runtime.Log.Contains(PatrolCity.Engine.Diagnostics.LogLevel.Error, "Throws.Update"));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Ticks once per resumption and never ends by itself, so only the engine can stop it.
    /// </summary>
    private static IEnumerator<object?> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// Hands the wait object to the engine and runs the callback only once the engine resumes the
    /// routine.
    /// </summary>
    private static IEnumerator<object?> Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
