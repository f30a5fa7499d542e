/// <summary>The editor's labels of <see cref="LoopType"/>, value for value.</summary>
public enum LoopTypeCN
{
    不循环 = 0,
    重新播放 = 1,
    反复循环 = 2,
}
