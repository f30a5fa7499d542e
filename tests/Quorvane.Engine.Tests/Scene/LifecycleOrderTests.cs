/*
 * Pins down the order of lifecycle hooks as a table of scenarios. Each case pairs a script that
 * drives the host with the expected contents of Recorder.Journal, joined by spaces; the theory
 * clears the journal, runs the script and compares the two strings. Frame writes a bar before each
 * step, so the expected text shows which hooks ran at once and which waited for a frame. Quiet
 * adds a recorder that leaves out the per-frame hooks, which keeps the other sequences short.
 */
namespace Quorvane.Engine.Tests;

public sealed class LifecycleOrderTests : HostedTest
{
    /// <summary>
    /// The bar goes in before the step, so the text after it holds that frame's hooks and then
    /// whatever the script triggers directly before the next frame.
    /// </summary>
    private static void Frame(EngineHost host)
    {
        Recorder.Journal.Add("|");
        host.Step(Dt);
    }

    private static Recorder Quiet(SceneObject o)
    {
        // Awake and OnEnable run inside AddComponent, before the flag is cleared. They are still
        // logged, because the flag gates only FixedUpdate, Update, LateUpdate and OnGUI.
        var r = o.AddComponent<Recorder>();
        r.LogUpdates = false;
        return r;
    }

    public static IEnumerable<object[]> Cases()
    {
        yield return Case("add on an active object: awake and enable at once, then one frame in step order",
            h =>
            {
                var r = new SceneObject("a").AddComponent<Recorder>();
                // The routine runs to its first yield at once, so r0 lands before the bar. It
                // resumes from the null yield between Update and LateUpdate, and from
                // WaitEndOfFrame after OnGUI.
                r.RunNoted(r.FrameMarks());
                Frame(h);
                Frame(h);
            },
            "a.Awake a.OnEnable a.r0 | a.Start a.Focus(True) a.FixedUpdate a.Update a.r1 a.LateUpdate a.OnGUI a.eof " +
            "| a.FixedUpdate a.Update a.LateUpdate a.OnGUI");

        yield return Case("add on an inactive object waits for activation",
            h =>
            {
                var o = new SceneObject("a");
                o.SetActive(false);
                // Logs nothing on an inactive object, which is why the expected text opens with
                // the plus sign.
                Quiet(o);
                Recorder.Journal.Add("+");
                o.SetActive(true);
                Frame(h);
            },
            "+ a.Awake a.OnEnable | a.Start a.Focus(True)");

        yield return Case("enabled runs only OnEnable and OnDisable; a disabled behaviour gets no updates",
            h =>
            {
                var r = new SceneObject("a").AddComponent<Recorder>();
                Frame(h);
                // Setting enabled calls the hook on the spot, so OnDisable appears before the next
                // bar. The frame that follows is empty, and enabling again does not repeat Start.
                r.enabled = false;
                Frame(h);
                r.enabled = true;
                Frame(h);
            },
            "a.Awake a.OnEnable | a.Start a.Focus(True) a.FixedUpdate a.Update a.LateUpdate a.OnGUI a.OnDisable | " +
            "a.OnEnable | a.FixedUpdate a.Update a.LateUpdate a.OnGUI");

        yield return Case("a behaviour disabled before its first frame starts when enabled again",
            h =>
            {
                var r = Quiet(new SceneObject("a"));
                // Start is not lost but postponed to the first frame after enabling. Focus(True)
                // still arrives while the behaviour is disabled.
                r.enabled = false;
                Frame(h);
                r.enabled = true;
                Frame(h);
            },
            "a.Awake a.OnEnable a.OnDisable | a.Focus(True) a.OnEnable | a.Start");

        yield return Case("execution order first, then the order of first enabling (application hooks: registration order only)",
            h =>
            {
                new SceneObject("b").AddComponent<Recorder>();
                // The order of -5 moves c ahead of b, which was enabled earlier, in Start and the
                // update hooks. Focus ignores it and goes b, c, a.
                new SceneObject("c").AddComponent<EarlyRecorder>();
                new SceneObject("a").AddComponent<Recorder>();
                Recorder.Journal.Clear();
                Frame(h);
            },
            "| c.Start b.Start a.Start b.Focus(True) c.Focus(True) a.Focus(True) c.FixedUpdate b.FixedUpdate a.FixedUpdate " +
            "c.Update b.Update a.Update c.LateUpdate b.LateUpdate a.LateUpdate c.OnGUI b.OnGUI a.OnGUI");

        yield return Case("a component added during Update starts and updates from the next frame",
            h =>
            {
                // The new object gets Awake and OnEnable inside s.Update, but misses LateUpdate
                // and OnGUI of that frame. It also receives no Focus(True), which went out
                // earlier.
                new SceneObject("s").AddComponent<Spawner>();
                Frame(h);
                Frame(h);
            },
            "s.Awake s.OnEnable | s.Start s.Focus(True) s.FixedUpdate s.Update late.Awake late.OnEnable s.LateUpdate s.OnGUI | " +
            "late.Start s.FixedUpdate late.FixedUpdate s.Update late.Update s.LateUpdate late.LateUpdate s.OnGUI late.OnGUI");

        yield return Case("deactivating a parent disables the subtree in pre-order; activating enables it",
            h =>
            {
                var p = new SceneObject("p");
                var c = new SceneObject("c");
                c.transform.SetParent(p.transform);
                Quiet(p);
                Quiet(c);
                Frame(h);
                Recorder.Journal.Add("-");
                // SetActive calls the hooks synchronously, so no frame is needed after it.
                // Reactivation repeats OnEnable but neither Awake nor Start.
                p.SetActive(false);
                Recorder.Journal.Add("+");
                p.SetActive(true);
            },
            "p.Awake p.OnEnable c.Awake c.OnEnable | p.Start c.Start p.Focus(True) c.Focus(True) - p.OnDisable c.OnDisable + p.OnEnable c.OnEnable");

        yield return Case("destroy waits for the flush after Update; disable pre-order then destroy children first",
            h =>
            {
                var p = new SceneObject("p");
                var c = new SceneObject("c");
                c.transform.SetParent(p.transform);
                Quiet(p);
                Quiet(c);
                Frame(h);
                // Only queues the object: no hook comes between this call and the next bar.
                Object.Destroy(p);
                Recorder.Journal.Add("destroy-called");
                Frame(h);
            },
            "p.Awake p.OnEnable c.Awake c.OnEnable | p.Start c.Start p.Focus(True) c.Focus(True) destroy-called | " +
            "p.OnDisable c.OnDisable c.OnDestroy p.OnDestroy");

        yield return Case("focus and pause changes arrive at the next frame start",
            h =>
            {
                Quiet(new SceneObject("a"));
                Frame(h);
                // Neither call reaches the behaviour until the next frame, and Pause is then
                // delivered before Focus although focus was set first.
                h.Platform.SetFocus(false);
                h.Platform.SetPaused(true);
                Frame(h);
                h.Platform.SetFocus(true);
                h.Platform.SetPaused(false);
                Frame(h);
            },
            "a.Awake a.OnEnable | a.Start a.Focus(True) | a.Pause(True) a.Focus(False) | a.Pause(False) a.Focus(True)");

        yield return Case("quit: OnApplicationQuit to all, then every object disabled and destroyed",
            h =>
            {
                Quiet(new SceneObject("a"));
                Quiet(new SceneObject("b"));
                Frame(h);
                // Teardown takes b before a, the reverse of their creation, and finishes one
                // object before touching the next. The last Frame adds only its bar, since the
                // host has already quit.
                Application.Quit();
                Frame(h);
                Frame(h);
            },
            "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Focus(True) b.Focus(True) | a.Quit b.Quit " +
            "b.OnDisable b.OnDestroy a.OnDisable a.OnDestroy |");
    }

    /// <summary>
    /// The element order must match the parameters of HooksRunInTheDocumentedOrder, because the
    /// theory binds them by position.
    /// </summary>
    private static object[] Case(string name, Action<EngineHost> script, string expected) => new object[] { name, script, expected };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksRunInTheDocumentedOrder(string scenario, Action<EngineHost> script, string expected)
    {
        // The journal is static, so entries left by an earlier case would otherwise lead this one.
        Recorder.Journal.Clear();
        script(Host);
        Assert.True(expected == string.Join(" ", Recorder.Journal), scenario + "\nexpected: " + expected + "\nactual:   " + string.Join(" ", Recorder.Journal));
    }
}
