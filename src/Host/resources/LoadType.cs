namespace QV.Core
{
    /// <summary>Where a manifest record stands in the load queue.</summary>
    public enum LoadType
    {
        None = 0,
        Loading = 1,
        Finish = 2,
        Fail = 3,
    }
}
