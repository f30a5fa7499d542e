namespace QV.Core;

/// <summary>The tips the loading screen's tip box can be asked for.</summary>
public enum ELoadTipType : byte
{
    Memery = 0,
    LoadHotFail = 1,
    LoadHotInfoFail = 2,
    LoadHotRepairFail = 3,
    PhpFile = 4,
    NewVersion = 5,
    DealRes = 6,
    VerifyRes = 7,
    ReadyEnter = 8,
    RepairRes = 9,
    NoNetwork = 10,
    ResLoadCache = 11,
}
