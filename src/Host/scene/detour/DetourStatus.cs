/// <summary>Detour's status word: a success, failure or in-progress bit and detail bits.</summary>
public static class DetourStatus
{
    public const uint Failure = 1u << 31;
    public const uint Success = 1u << 30;
    public const uint InProgress = 1u << 29;
    public const uint WrongMagic = 1 << 0;
    public const uint WrongVersion = 1 << 1;
    public const uint OutOfMemory = 1 << 2;
    public const uint InvalidParam = 1 << 3;
    public const uint BufferTooSmall = 1 << 4;
    public const uint OutOfNodes = 1 << 5;
    public const uint PartialResult = 1 << 6;
    public const uint AlreadyOccupied = 1 << 7;

    /// <summary>True when the failure bit is set.</summary>
    public static bool Failed(uint status) => (status & Failure) != 0;

    /// <summary>True when the success bit is set (detail bits may still report a partial answer).</summary>
    public static bool Succeeded(uint status) => (status & Success) != 0;

    /// <summary>True when the detail bit is set.</summary>
    public static bool Has(uint status, uint detail) => (status & detail) != 0;

    private static readonly (uint Bit, string Text)[] DetailTexts =
    [
        (WrongMagic, "wrong magic"),
        (WrongVersion, "wrong version"),
        (OutOfMemory, "out of memory"),
        (InvalidParam, "invalid parameter"),
        (BufferTooSmall, "buffer too small"),
        (OutOfNodes, "out of nodes"),
        (PartialResult, "partial result"),
        (AlreadyOccupied, "tile location already occupied"),
    ];

    /// <summary>A readable form for logs and errors, e.g. "failure (out of memory)".</summary>
    public static string Describe(uint status)
    {
        var head = Failed(status) ? "failure" : Succeeded(status) ? "success" : Has(status, InProgress) ? "in progress" : "no result";
        var details = DetailTexts.Where(d => Has(status, d.Bit)).Select(d => d.Text).ToArray();
        return details.Length == 0 ? head : head + " (" + string.Join(", ", details) + ")";
    }
}
