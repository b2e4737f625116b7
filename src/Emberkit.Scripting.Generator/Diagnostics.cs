/*
 * Defines the errors reported when a type or member cannot become part of the script API, or when
 * two script classes share a name.
 */
using Microsoft.CodeAnalysis;

namespace Emberkit.Scripting.Generator
{
    internal static class Diagnostics
    {
        /// <summary>
        /// Takes the member's name and a reason. The reason lands in mid-sentence, so write it in
        /// lower case without a final full stop.
        /// </summary>
        public static readonly DiagnosticDescriptor CannotBind = new DiagnosticDescriptor(
            "EKS001", "Member cannot be bound for scripts",
            "'{0}' cannot be bound for scripts: {1}. Hide it with [ScriptHidden] (or list it in Exclude of its ScriptExport).",
            "Scripting", DiagnosticSeverity.Error, isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor NameClash = new DiagnosticDescriptor(
            "EKS002", "Two script classes share a name",
            "Two script classes are named '{0}': {1} and {2}. Give one of them another name with [ScriptClass(\"...\")].",
            "Scripting", DiagnosticSeverity.Error, isEnabledByDefault: true);

        /// <summary>
        /// Takes the type's name and the reason that ends the message.
        /// </summary>
        public static readonly DiagnosticDescriptor CannotBindType = new DiagnosticDescriptor(
            "EKS003", "Type cannot be bound for scripts",
            "'{0}' cannot be a script class: {1}",
            "Scripting", DiagnosticSeverity.Error, isEnabledByDefault: true);
    }
}
