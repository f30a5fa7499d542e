namespace QV.Host;

/// <summary>The GM console's command categories, by the number their templates start with.</summary>
public enum EGMType
{
    Actor = 0,
    Item = 1,
    Task = 2,
    Daily = 3,
    Create = 4,
    Unlock = 5,
    SendPackage = 6,
    Math = 7,
    Max = 8,
}
