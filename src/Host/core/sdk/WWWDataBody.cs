using System.Text;

namespace QV.Host;

/// <summary>The fields of one publisher form, kept as name, value, name, value, ... in the order added.</summary>
public class WWWDataBody
{
    public readonly List<string> datas = new List<string>();

    public void Add(string key, string value)
    {
        datas.Add(key);
        datas.Add(value);
    }

    /// <summary>The flat field array that the request calls take.</summary>
    public string[] ToArray() => datas.ToArray();

    /// <summary>Every pair as "\n\t" + name + " : " + value; empty for no pairs.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (int i = 0; i + 1 < datas.Count; i += 2)
        {
            text.Append("\n\t").Append(datas[i]).Append(" : ").Append(datas[i + 1]);
        }
        return text.ToString();
    }
}
