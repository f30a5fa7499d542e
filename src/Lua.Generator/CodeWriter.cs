/*
 * Builds source text line by line in one buffer, taking the indentation from the braces that begin
 * and end each line.
 */
using System.Text;

namespace Quorvane.Lua.Generator
{
    /// <summary>Indented source text.</summary>
    internal sealed class CodeWriter
    {
        private readonly StringBuilder text = new StringBuilder();
        private int depth;

        internal CodeWriter Line(string line = "")
        {
            if (line.Length == 0)
            {
                text.AppendLine();
                return this;
            }
            // At depth 2, "} else {" drops to 1, is written with 4 spaces, then returns to 2.
            if (line.StartsWith("}"))
                depth--;
            text.Append(' ', depth * 4).AppendLine(line);
            if (line.EndsWith("{"))
                depth++;
            return this;
        }

        public override string ToString() => text.ToString();
    }
}
