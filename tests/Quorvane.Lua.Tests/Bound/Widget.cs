namespace Quorvane.Lua.Tests.Bound;

/// <summary>Holds script callbacks the way host widgets do: public delegate fields, replaced on assignment.</summary>
public class Widget
{
    public TextHandler onText;

    public Func<int, string> format;

    public Action<double, double, double> unregistered;

    public TestVector position;

    public void Fire(string text) => onText?.Invoke(text);

    public string Format(int v) => format == null ? "none" : format(v);

    public void Move(TestVector delta)
    {
        position.x += delta.x;
        position.y += delta.y;
        position.z += delta.z;
    }
}
