namespace Quorvane.Lua.Tests.Bound;

/// <summary>Members of every kind a direct call carries, with a record of what the host saw.</summary>
public class Gauge
{
    private bool active = true;

    public Gauge(string label) => Label = label;

    public string Label { get; set; }

    public int count;

    public double Level { get; set; }

    public TestMode Mode { get; set; }

    public TestVector Offset { get; set; }

    public Gauge Next { get; set; }

    public bool Active => active;

    public int Changes { get; private set; }

    public Action OnChange { get; set; }

    public bool Throws { get; set; }

    public double Reading
    {
        get
        {
            if (Throws)
                throw new InvalidOperationException("the gauge is broken");
            return Level * 2;
        }
    }

    public static Gauge Last { get; private set; }

    public string Describe(string prefix, int n, bool flag, TestVector v, Gauge other) =>
        $"{prefix}|{n}|{flag}|{v.x},{v.y},{v.z}|{other?.Label ?? "nil"}";

    public void SetActive(bool value)
    {
        if (active == value)
            return;
        active = value;
        Changes++;
        OnChange?.Invoke();
    }

    /// <summary>Calls back into scripts: listed as direct by mistake, it must fail cleanly.</summary>
    public void Notify() => OnChange?.Invoke();

    public static Gauge Make(string label) => Last = new Gauge(label);
}
