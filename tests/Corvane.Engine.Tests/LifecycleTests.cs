/*
 * Records the order in which components receive their callbacks through creation, activation,
 * destruction, scene loads and reuse. Probe appends its id and the callback name to a static list,
 * and the tests compare that list with the expected sequence, often clearing it first to isolate
 * one frame. Wake-up callbacks run inside the call that causes them, while Start and the updates
 * wait for host.Step. Two tests concern retired objects, which can be brought back instead of
 * being built again.
 */
using System.Numerics;
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Static so that probes can write to it without a reference to the test. The constructor
    /// empties it, and xUnit constructs the class anew for each test.
    /// </summary>
    static readonly List<string> log = new();

    sealed class Probe : Component
    {
        public string id = "";
        public int field;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran is distinct from one that saw the default
        /// field value 0.
        /// </summary>
        public int fieldSeenInAwake = -1;
        protected override void Awake() { fieldSeenInAwake = field; log.Add(id + ":Awake"); }
        protected override void OnEnable() => log.Add(id + ":OnEnable");
        protected override void Start() => log.Add(id + ":Start");
        protected override void FixedUpdate() => log.Add(id + ":Fixed");
        protected override void Update() => log.Add(id + ":Update");
        protected override void LateUpdate() => log.Add(id + ":Late");
        protected override void OnDisable() => log.Add(id + ":OnDisable");
        protected override void OnDestroy() => log.Add(id + ":OnDestroy");
    }

    public LifecycleTests() => log.Clear();

    [Fact]
    public void Awake_runs_inside_instantiate_after_template_data_and_before_caller_fields()
    {
        // A step as long as the fixed step gives one FixedUpdate per frame, which the exact list
        // below depends on.
        var host = new HeadlessHost(Time.fixedDeltaTime);
        // The AddComponent callback runs before Awake, so Awake sees 7. Code that sets fields
        // after Instantiate returns is too late for Awake but still ahead of Start.
        var t = new Template("probe", () => { var g = new GameObject("p"); g.AddComponent<Probe>(p => { p.id = "p"; p.field = 7; }); return g; });
        var go = EngineObject.Instantiate(t);
        var probe = go.GetComponent<Probe>()!;
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, log);
        Assert.Equal(7, probe.fieldSeenInAwake);
        probe.field = 99; // the caller's field, after Awake
        host.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Fixed", "p:Update", "p:Late" }, log);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_starts_before_its_first_update()
    {
        var host = new HeadlessHost();
        var go = new GameObject("g");
        go.SetActive(false);
        go.AddComponent<Probe>(p => p.id = "a");
        // Two frames pass with no callback at all, not even Awake, because the object was inactive
        // when the component was added.
        host.Step(2);
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);
        host.Step();
        // Entries 0 and 1 are the wake-up calls made by SetActive, so Start must be the first
        // thing the next frame adds.
        Assert.Equal("a:Start", log[2]);
        Assert.Equal("a:Fixed", log[3]);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_destroyed_compares_equal_to_null()
    {
        var host = new HeadlessHost();
        var go = new GameObject("g");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var p = child.AddComponent<Probe>(x => x.id = "c");
        host.Step();
        log.Clear();
        EngineObject.Destroy(go);
        // The comparison with null reports whether the object is alive, not whether the reference
        // is empty. Both stay alive until the step below finishes.
        Assert.True(go != null);
        Assert.True(p != null);
        host.Step();
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.False(EngineObject.IsAlive(child));
        // The child goes with its parent but still gets a full frame of updates first, then
        // OnDisable before OnDestroy.
        Assert.Equal(new[] { "c:Fixed", "c:Update", "c:Late", "c:OnDisable", "c:OnDestroy" }, log);
        Assert.DoesNotContain(go, Engine.AllObjects);
    }

    [Fact]
    public void Updates_follow_creation_order_and_disabled_components_are_skipped()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Probe>(p => p.id = "a");
        var b = new GameObject("b").AddComponent<Probe>(p => p.id = "b");
        // This frame gets both Start calls out of the way, so the lists below hold only what
        // disabling and one ordinary frame add.
        host.Step();
        log.Clear();
        a.enabled = false;
        Assert.Equal(new[] { "a:OnDisable" }, log);
        host.Step();
        Assert.Equal(new[] { "a:OnDisable", "b:Fixed", "b:Update", "b:Late" }, log);
    }

    [Fact]
    public void Scene_load_replaces_scene_objects_keeps_survivors_and_wakes_builder_objects_after_the_builder()
    {
        var host = new HeadlessHost();
        int loaded = 0;
        SceneManager.sceneLoaded += _ => loaded++;
        SceneManager.Register("One", () =>
        {
            var keep = new GameObject("keep");
            keep.AddComponent<Probe>(p => p.id = "keep");
            EngineObject.DontDestroyOnLoad(keep);
            new GameObject("gone").AddComponent<Probe>(p => p.id = "gone");
            // The assertion runs inside the builder, where both probes already exist; they wake in
            // creation order once it returns.
            Assert.Empty(log); // nothing wakes while the builder runs
        });
        SceneManager.Register("Two", () => new GameObject("two").AddComponent<Probe>(p => p.id = "two"));
        SceneManager.LoadScene("One");
        Assert.Equal(new[] { "keep:Awake", "keep:OnEnable", "gone:Awake", "gone:OnEnable" }, log);
        host.Step();
        log.Clear();
        SceneManager.LoadScene("Two");
        // Unlike Destroy, a scene load removes the old objects before it returns, and does so
        // before the new ones wake. The survivor adds no entry, as it is neither disabled nor
        // woken again.
        Assert.Equal(new[] { "gone:OnDisable", "gone:OnDestroy", "two:Awake", "two:OnEnable" }, log);
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Null(GameObject.Find("gone"));
        Assert.Equal(2, loaded);
        Assert.Equal("Two", SceneManager.activeSceneName);
    }

    sealed class Loader : Component
    {
        /// <summary>
        /// Null until Load has begun; the wait in the test reads it through l.op!, so the coroutine
        /// must have reached its first yield by then.
        /// </summary>
        public AsyncOperation? op;
        public readonly List<float> progress = new();
        public IEnumerator Load()
        {
            op = SceneManager.LoadSceneAsync("Next");
            // Takes one progress reading each time the coroutine resumes, and stops without
            // recording the finished state.
            while (!op.isDone) { progress.Add(op.progress); yield return null; }
        }
    }

    [Fact]
    public void Async_scene_load_reports_progress_then_completes()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Next", () => new GameObject("next"));
        var go = new GameObject("loader");
        // The load replaces the scene's objects, so the loader has to survive it for its coroutine
        // to see the end.
        EngineObject.DontDestroyOnLoad(go);
        var l = go.AddComponent<Loader>();
        l.StartCoroutine(l.Load());
        Assert.True(host.RunUntil(() => l.op!.isDone, 20));
        Assert.Equal("Next", SceneManager.activeSceneName);
        Assert.NotNull(GameObject.Find("next"));
        Assert.True(l.progress.Count >= 2);
        // A list equal to its own sorted copy never goes down, which is the rule for progress.
        Assert.Equal(l.progress.OrderBy(p => p), l.progress);
    }

    [Fact]
    public void A_retired_object_is_gone_until_reused_then_wakes_runs_and_is_listed_as_a_copy_made_then()
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        // The local function shares its name with the component class; inside AddComponent the
        // name still means the type.
        Template Probe(string id) => new(id, () => { var g = new GameObject(id); g.AddComponent<Probe>(p => p.id = id); return g; });
        var go = EngineObject.Instantiate(Probe("p"));
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        host.Step();
        Assert.False(EngineObject.CanReuse(go));
        // A live object cannot be reused, and trying throws rather than moving it.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Reuse(go, default, Quaternion.Identity));
        log.Clear();
        EngineObject.Retire(go);
        Assert.True(go != null); // at the end of the frame, like a destroy
        host.Step();
        Assert.True(go == null);
        Assert.True(child == null); // children go for good
        // Retiring ends with OnDisable and no OnDestroy, since the object itself is kept.
        Assert.Equal(new[] { "p:Fixed", "p:Update", "p:Late", "p:OnDisable" }, log);
        // Made while p is retired, so that the order after reuse shows whether p keeps its old
        // place or takes a new one.
        var newer = EngineObject.Instantiate(Probe("q"));
        host.Step();
        Assert.True(EngineObject.CanReuse(go));

        log.Clear();
        EngineObject.Reuse(go!, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        Assert.Equal(new[] { "p:OnEnable" }, log); // no second Awake
        Assert.True(go != null);
        Assert.Equal(0, go.transform.childCount);
        Assert.Equal(new Vector3(1f, 2f, 0f), go.transform.position);
        Assert.False(EngineObject.CanReuse(go));
        host.Step();
        // Started again, and after the object made since it first was.
        Assert.Equal(new[] { "p:OnEnable", "p:Start", "q:Fixed", "p:Fixed", "q:Update", "p:Update", "q:Late", "p:Late" }, log);
        // Reuse gives p a fresh creation index, which places it behind q in listings as well as in
        // updates.
        Assert.Equal(new[] { "q", "p" }, EngineObject.FindObjectsOfType<Probe>().Select(p => p.id));
        Assert.True(go.creationIndex > newer.creationIndex);
    }

    [Fact]
    public void Retiring_and_reusing_a_body_with_a_trigger_again_and_again_makes_no_garbage()
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        var made = new Template("shot", () =>
        {
            var g = new GameObject("shot");
            g.AddComponent<Rigidbody2D>();
            g.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
            return g;
        });
        var go = EngineObject.Instantiate(made);
        // One full cycle: the first step completes the retirement, without which CanReuse would be
        // false, and the second runs a frame with the object back in play.
        void Round()
        {
            EngineObject.Retire(go);
            host.Step();
            Assert.True(EngineObject.CanReuse(go));
            EngineObject.Reuse(go, new Vector3(1f, 0f, 0f), Quaternion.Identity);
            host.Step();
        }
        // Ten rounds first let buffers reach their working size and code get compiled. The next
        // hundred must allocate nothing on this thread, so anything that allocates inside Round
        // would fail the test.
        for (int i = 0; i < 10; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
