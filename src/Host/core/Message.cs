/*
 * Holds a name fixed at construction plus a replaceable body and type; the shorter constructors
 * chain to the longest, passing null for what they lack.
 */
namespace QV.Host;

/// <summary>The framework's command message.</summary>
public class Message : IMessage
{
    private readonly string m_name;
    private string m_type;
    private object m_body;

    public Message(string name)
        : this(name, null, null)
    {
    }

    public Message(string name, object body)
        : this(name, body, null)
    {
    }

    public Message(string name, object body, string type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// Reads the virtual properties, not the fields, so overrides show in the text; a null name
    /// adds nothing, while a null body or type prints "null".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString()) + "\nType:" + (Type ?? "null");
}
