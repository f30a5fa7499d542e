/*
 * Defines the errors that can be reported while bindings are generated, as shared descriptors with
 * fixed ids. Each is enabled by default and has error severity, so reporting one fails the
 * compilation. The numbered placeholders are filled by position, so whoever reports a descriptor
 * has to pass its arguments in that order.
 */
using Microsoft.CodeAnalysis;

namespace Quorvane.Lua.Generator
{
    /// <summary>Errors the binding generator reports against the binding table.</summary>
    internal static class Diagnostics
    {
        private const string Category = "LuaBinding";

        internal static readonly DiagnosticDescriptor MemberNotFound = new DiagnosticDescriptor(
            "QVL001", "Bound member not found", "{0} has no accessible member named '{1}'", Category, DiagnosticSeverity.Error, true);

        /// <summary>
        /// The third argument completes the sentence after the colon, so a phrase like those from
        /// TypeMapping.Unsupported fits: "pointer types are not supported".
        /// </summary>
        internal static readonly DiagnosticDescriptor Unsupported = new DiagnosticDescriptor(
            "QVL002", "Member cannot be bound", "{0}.{1} cannot be bound: {2}", Category, DiagnosticSeverity.Error, true);

        internal static readonly DiagnosticDescriptor DuplicateName = new DiagnosticDescriptor(
            "QVL003", "Duplicate Lua name", "Two bound types share the Lua name '{0}'", Category, DiagnosticSeverity.Error, true);

        internal static readonly DiagnosticDescriptor BadDelegate = new DiagnosticDescriptor(
            "QVL004", "Delegate cannot be converted", "{0} cannot have a converter: {1}", Category, DiagnosticSeverity.Error, true);

        internal static readonly DiagnosticDescriptor NotDirect = new DiagnosticDescriptor(
            "QVL006", "Member cannot be called directly", "{0}.{1} cannot be called directly: {2}", Category, DiagnosticSeverity.Error, true);

        internal static readonly DiagnosticDescriptor BadValueType = new DiagnosticDescriptor(
            "QVL005", "Value type cannot be declared", "{0} cannot be a script value type: {1}", Category, DiagnosticSeverity.Error, true);
    }
}
