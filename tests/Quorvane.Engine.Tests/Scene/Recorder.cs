/*
 * Supplies the behaviours whose hooks the lifecycle scenarios observe. All recorders append to one
 * static journal, so entries from several objects interleave in call order and a test must clear
 * it before relying on its contents.
 */
using System.Collections;

namespace Quorvane.Engine.Tests;

/// <summary>A behaviour that writes every hook it receives to a shared journal as "name.Hook".</summary>
public class Recorder : ScriptBehaviour
{
    public static readonly List<string> Journal = new();

    public bool LogUpdates = true;

    protected void Note(string what) => Journal.Add(name + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() { if (LogUpdates) Note("FixedUpdate"); }
    protected override void Update() { if (LogUpdates) Note("Update"); }
    protected override void LateUpdate() { if (LogUpdates) Note("LateUpdate"); }
    protected override void OnGUI() { if (LogUpdates) Note("OnGUI"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("Quit");
    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus(" + hasFocus + ")");
    protected override void OnApplicationPause(bool paused) => Note("Pause(" + paused + ")");

    public Routine RunNoted(IEnumerator e) => StartRoutine(e);

    /// <summary>
    /// The code up to the first yield runs inside StartRoutine; the other two marks show where in a
    /// frame each kind of wait resumes.
    /// </summary>
    public IEnumerator FrameMarks()
    {
        Note("r0");
        yield return null;
        Note("r1");
        yield return new WaitEndOfFrame();
        Note("eof");
    }
}

/// <summary>
/// The negative order runs its Start and update hooks before those of a plain Recorder, even one
/// enabled earlier.
/// </summary>
[ExecutionOrder(-5)]
public sealed class EarlyRecorder : Recorder
{
}

/// <summary>Adds a Recorder to its own object during its first Update.</summary>
public sealed class Spawner : Recorder
{
    /// <summary>
    /// Without this guard each Update would add another object.
    /// </summary>
    private bool m_spawned;

    protected override void Update()
    {
        // Logged first, so the spawner's Update entry precedes the new recorder's Awake.
        base.Update();
        if (m_spawned) return;
        m_spawned = true;
        // The recorder sits on a separate object, so its entries carry the prefix "late".
        var child = new SceneObject("late");
        child.AddComponent<Recorder>();
    }
}
