/*
 * Declares a named delegate type for callbacks taking one string, such as Widget's onText.
 */
namespace Quorvane.Lua.Tests.Bound;

public delegate void TextHandler(string text);
