/*
 * Appends a line to calls for each method reached, in call order, so a test can compare the list
 * with what it expected.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

/// <summary>A stored-call target that journals what reached it.</summary>
public sealed class CallTarget : ScriptBehaviour
{
    public readonly List<string> calls = new();

    public void Ping() => calls.Add("Ping");

    public void Count(int n) => calls.Add("Count " + n);

    public void Scale(float f) => calls.Add("Scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Name(string s) => calls.Add("Name " + s);

    public void Flag(bool b) => calls.Add("Flag " + b);

    /// <summary>
    /// A destroyed object is journalled as "null", just like a missing one, because its name is
    /// read only while Alive holds.
    /// </summary>
    public void Take(SceneObject o) => calls.Add("Take " + (Alive(o) ? o.name : "null"));

    public void Two(int a, int b) => calls.Add("Two");

    public void Selected(BaseEventData e) => calls.Add("Selected");

    private void Secret() => calls.Add("Secret");

    /// <summary>
    /// Leaves the entry "Secret", not "Touch".
    /// </summary>
    public void Touch() => Secret();
}
