namespace QV.Host;

/// <summary>
/// One command of the GM console: its category, its button label, its template (with "{0}" and
/// "{1}" for the two input fields, "{2}" filled with 0) and what the tester typed into the fields
/// (null until the command's row is first drawn).
/// </summary>
public class GMDeltail
{
    public EGMType gmType;
    public string buttonname;
    public string command;
    public string inputCommand0;
    public string inputCommand1;
}
