/*
 * Leaves gaps between its values, so On is 5 and not its position, 1.
 */
namespace Quorvane.Lua.Tests.Bound;

public enum TestMode
{
    Off = 0,
    On = 5,
    Auto = 7,
}
