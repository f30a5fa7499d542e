using System.Globalization;

namespace Quorvane.DevService;

/// <summary>Orders version texts such as "v1.0.0.12" by their numeric parts, then ordinally.</summary>
public sealed class VersionOrder : IComparer<string>
{
    public static readonly VersionOrder Instance = new VersionOrder();

    public int Compare(string x, string y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x == null)
        {
            return -1;
        }
        if (y == null)
        {
            return 1;
        }
        string[] a = x.TrimStart('v', 'V').Split('.');
        string[] b = y.TrimStart('v', 'V').Split('.');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            // A missing or non-numeric part counts as -1, below any number, so "1.0" sorts before
            // "1.0.0".
            long left = i < a.Length && long.TryParse(a[i], NumberStyles.None, CultureInfo.InvariantCulture, out long l) ? l : -1;
            long right = i < b.Length && long.TryParse(b[i], NumberStyles.None, CultureInfo.InvariantCulture, out long r) ? r : -1;
            if (left != right)
            {
                return left.CompareTo(right);
            }
        }
        // Texts with equal parts, such as "v1.0" and "1.0", still get a fixed order instead of
        // comparing as 0.
        return string.CompareOrdinal(x, y);
    }
}
