using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorvane.Engine;

namespace QV.Core;

// Odd jobs: text replacement, the clipboard, the device's own address, level formulas, and the editor-only
// members that answer nothing on devices.
public static partial class CommonUtils
{
    private static readonly Calculate s_formula = new();

    /// <summary>Every occurrence of <paramref name="pattern"/> in <paramref name="source"/> replaced by <paramref name="repl"/>.</summary>
    public static string StringReplace(string source, string pattern, string repl)
    {
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(pattern))
        {
            return source;
        }
        return source.Replace(pattern, repl ?? string.Empty, StringComparison.Ordinal);
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void Copy2Board(string str) => SystemClipboard.Text = str ?? string.Empty;

    /// <summary>
    /// The first address of the asked family (IPv6 when <paramref name="isV6"/>) that the device's own host
    /// name resolves to, followed by "/"; "" when it has none.
    /// </summary>
    public static string GetIPAddress(bool isV6)
    {
        AddressFamily family = isV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        try
        {
            foreach (IPAddress address in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (address.AddressFamily == family)
                {
                    return address + "/";
                }
            }
        }
        catch (SocketException e)
        {
            CustomDebug.LogWarning("GetIPAddress: " + e.Message);
        }
        return string.Empty;
    }

    /// <summary>
    /// Evaluates a formula of the player level: every "level" becomes <paramref name="level"/>'s decimal
    /// text, the arithmetic is evaluated and the value rounded to the nearest whole number (halves to even).
    /// A formula that is not one, or whose value is no whole 64-bit number, is logged and gives "0".
    /// </summary>
    public static string FormulaStr(string str, int level)
    {
        string formula = str ?? string.Empty;
        if (formula.Contains("level", StringComparison.Ordinal))
        {
            formula = formula.Replace("level", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        try
        {
            double value = Math.Round(s_formula.simple(formula), MidpointRounding.ToEven);
            if (!double.IsFinite(value) || value < long.MinValue || value >= 9.2233720368547758E18)
            {
                CustomDebug.LogError("FormulaStr: the formula \"" + str + "\" gives " + value.ToString(CultureInfo.InvariantCulture) +
                    ", which is no whole number; 0 is used");
                return "0";
            }
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            CustomDebug.LogError("FormulaStr: " + e.Message + "; 0 is used");
            return "0";
        }
    }

    /// <summary>Always "": no memory report on devices.</summary>
    public static string GetMonoSize() => string.Empty;

    /// <summary>Always nothing: there is no asset database on devices.</summary>
    public static Quorvane.Engine.Object[] LoadAllAssetsAtPath(string path) => null;

    /// <summary>Always nothing: there is no asset database on devices.</summary>
    public static Quorvane.Engine.Object LoadAssetAtPath(string path, Type type) => null;

    /// <summary>Does nothing.</summary>
    public static void PlayerLvlUpdate(int lvl)
    {
    }
}
