using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Emberkit.Scripting.Generator
{
    /// <summary>
    /// What the reference page says about a bound type: member signatures in script terms and the first
    /// sentence block of each summary comment, read from the source (no documentation file is needed).
    /// </summary>
    internal static class Documentation
    {
        /// <summary>
        /// Matches self-closing references only and captures the target without its "T:" style
        /// prefix. A reference with its own text is left to Tag, which removes the markup and keeps
        /// the text.
        /// </summary>
        private static readonly Regex Cref = new Regex("<(?:see|seealso)\\s+(?:cref|langword|href)=\"(?:[A-Z]:)?([^\"]*)\"\\s*/>");
        private static readonly Regex NameRef = new Regex("<(?:paramref|typeparamref)\\s+name=\"([^\"]*)\"\\s*/>");
        private static readonly Regex Tag = new Regex("<[^>]+>");
        private static readonly Regex Space = new Regex("\\s+");

        public static string TypeText(TypeMarshal t)
        {
            string text;
            switch (t.Kind)
            {
                case Kind.Void: return "";
                case Kind.Bool: text = "boolean"; break;
                case Kind.Integral: text = "integer"; break;
                case Kind.Float: case Kind.Decimal: text = "number"; break;
                case Kind.Char: case Kind.String: text = "string"; break;
                case Kind.Bytes: text = "bytes"; break;
                case Kind.Function: case Kind.Delegate: text = "function"; break;
                case Kind.Table: text = "table"; break;
                case Kind.Object: text = "any"; break;
                case Kind.Vector2: text = "Vector2"; break;
                case Kind.Vector3: text = "Vector3"; break;
                case Kind.Quaternion: text = "Quaternion"; break;
                case Kind.Color: text = "Color"; break;
                case Kind.Rect: text = "Rect"; break;
                case Kind.Array: case Kind.List: text = "{" + TypeText(t.Element!) + "}"; break;
                case Kind.Dictionary: text = "{[" + TypeText(t.Key!) + "]: " + TypeText(t.Value!) + "}"; break;
                case Kind.Nullable: return TypeText(t.Element!) + "?";
                default:
                    // Generic arguments stay, so overloads such as a list of strings and a list of options differ on the page.
                    text = t.Type is INamedTypeSymbol { IsTupleType: true } tuple
                        ? tuple.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)
                        : t.Type is INamedTypeSymbol { IsGenericType: true } generic
                        ? generic.Name + "<" + string.Join(", ", generic.TypeArguments.Select(a => a.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat))) + ">"
                        : t.Type.Name;
                    break;
            }
            if (t.Type.IsReferenceType && t.Type.NullableAnnotation == NullableAnnotation.Annotated) text += "?";
            return text;
        }

        public static string Parameters(Candidate c)
        {
            var parts = new List<string>();
            for (int i = 0; i < c.Params.Count; i++)
            {
                var p = c.ScriptParameters[i];
                string part = p.Name + ": " + TypeText(c.Params[i]);
                parts.Add(i >= c.Required ? "[" + part + "]" : part);
            }
            if (c.ParamsElement != null) parts.Add("...: " + TypeText(c.ParamsElement));
            return string.Join(", ", parts);
        }

        public static string Returns(Candidate c)
        {
            string r = TypeText(c.Return);
            return r.Length == 0 ? "" : " → " + r;
        }

        /// <summary>The summary comment of a symbol as one line of plain text ("" when it has none).</summary>
        public static string Summary(ISymbol symbol)
        {
            // A type from a referenced assembly has no syntax here: its summary comes from the assembly's
            // documentation file, which the compiler reads beside the reference.
            if (symbol.DeclaringSyntaxReferences.Length == 0)
                return Plain(symbol.GetDocumentationCommentXml(expandIncludes: false) ?? "");
            foreach (var reference in symbol.DeclaringSyntaxReferences)
            {
                SyntaxNode? node = reference.GetSyntax();
                while (node != null && !(node is MemberDeclarationSyntax)) node = node.Parent;
                if (node == null) continue;
                var comment = new StringBuilder();
                foreach (var trivia in node.GetLeadingTrivia())
                {
                    if (!trivia.IsKind(SyntaxKind.SingleLineCommentTrivia) && !trivia.IsKind(SyntaxKind.SingleLineDocumentationCommentTrivia)) continue;
                    foreach (var line in trivia.ToFullString().Split('\n'))
                    {
                        string l = line.Trim();
                        if (l.StartsWith("///", System.StringComparison.Ordinal)) comment.Append(l.Substring(3)).Append(' ');
                    }
                }
                string text = Plain(comment.ToString());
                if (text.Length > 0) return text;
            }
            return "";
        }

        // The summary element of a documentation comment as one line of plain text.
        private static string Plain(string text)
        {
            int start = text.IndexOf("<summary>", System.StringComparison.Ordinal);
            int end = text.IndexOf("</summary>", System.StringComparison.Ordinal);
            if (start < 0 || end < start) return "";
            text = text.Substring(start + 9, end - start - 9);
            text = Cref.Replace(text, m => Last(m.Groups[1].Value));
            text = NameRef.Replace(text, m => m.Groups[1].Value);
            text = Tag.Replace(text, "");
            text = text.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&");
            return Space.Replace(text, " ").Trim();
        }

        // A reference reads as its last name: "Emberkit.Shell.Framework.Config.AppConst" as "AppConst"; a
        // method's parameter list is dropped.
        private static string Last(string cref)
        {
            // The parameter list is cut first because its types contain dots too:
            // "A.B.Run(System.Int32)" would otherwise give "Int32)" instead of "Run".
            int paren = cref.IndexOf('(');
            if (paren >= 0) cref = cref.Substring(0, paren);
            int dot = cref.LastIndexOf('.');
            return dot >= 0 ? cref.Substring(dot + 1) : cref;
        }
    }
}
