using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quorvane.Lua.Generator
{
    /// <summary>
    /// One way to call a method or constructor from a script: a fixed number of script arguments
    /// (trailing optional parameters left out), or, with a params array, that number and more.
    /// </summary>
    internal sealed class Candidate
    {
        internal Candidate(IMethodSymbol method, List<IParameterSymbol> supplied, IParameterSymbol paramsArray)
        {
            Method = method;
            Supplied = supplied;
            ParamsArray = paramsArray;
        }

        internal IMethodSymbol Method { get; }

        /// <summary>The parameters read from script arguments, in order (out parameters are results, not arguments).</summary>
        internal List<IParameterSymbol> Supplied { get; }

        /// <summary>The params array taking every further argument, or null.</summary>
        internal IParameterSymbol ParamsArray { get; }

        internal int Count => Supplied.Count;

        internal int[] Ranks => Supplied.Select(p => TypeMapping.Rank(p.Type)).ToArray();

        /// <summary>Every way to call <paramref name="m"/>: one per count of trailing optional parameters left out, and a params form.</summary>
        internal static IEnumerable<Candidate> Expand(IMethodSymbol m)
        {
            List<IParameterSymbol> args = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            IParameterSymbol last = args.Count > 0 ? args[args.Count - 1] : null;
            if (last != null && last.IsParams)
            {
                List<IParameterSymbol> fixedArgs = args.Take(args.Count - 1).ToList();
                // Exact forms first (the array itself passed, or nothing for it), then the spread form.
                yield return new Candidate(m, args, null);
                yield return new Candidate(m, fixedArgs, last);
                yield break;
            }
            int required = args.Count;
            while (required > 0 && args[required - 1].IsOptional)
                required--;
            for (int n = args.Count; n >= required; n--)
                yield return new Candidate(m, args.Take(n).ToList(), null);
        }

        /// <summary>Lexicographic by rank: text overloads are tried before number overloads.</summary>
        internal static int CompareRanks(Candidate a, Candidate b)
        {
            int[] ra = a.Ranks;
            int[] rb = b.Ranks;
            for (int i = 0; i < ra.Length && i < rb.Length; i++)
            {
                if (ra[i] != rb[i])
                    return ra[i].CompareTo(rb[i]);
            }
            return 0;
        }
    }
}
