namespace QV.Core;

/// <summary>Mode of the loading screen.</summary>
public enum ELoadType : byte
{
    CheckRes = 0,
    ResHot = 1,
    GameStart = 2,
}
