namespace QV.Core
{
    /// <summary>Codec modes of the narrow-band speech codec; only <see cref="MR515"/> occurs here.</summary>
    public enum Mode
    {
        MR475 = 0,
        MR515 = 1,
        MR59 = 2,
        MR67 = 3,
        MR74 = 4,
        MR795 = 5,
        MR102 = 6,
        MR122 = 7,
        MRDTX = 8,
    }
}
