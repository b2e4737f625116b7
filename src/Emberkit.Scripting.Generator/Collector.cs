/*
 * Works out which public members of a bound type scripts can reach and in what form. Collect walks
 * the type and its unbound bases, most derived first, and sends properties and fields to
 * CollectValue and methods and constructors to CollectMethod, which has MakeCandidate check each
 * signature. Classifier decides whether a C# type can cross to scripts. A member that cannot be
 * bound is reported through Fail and left out, while the rest of the type is still collected. The
 * order of the walk matters, because the first member to take a name hides later ones.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Emberkit.Scripting.Generator
{
    /// <summary>Turns a bound type into the members the emitter writes, reporting what cannot be bound.</summary>
    internal sealed class Collector
    {
        /// <summary>
        /// Compared as text with the attribute's full display name, so these strings must follow
        /// any rename of the attribute classes.
        /// </summary>
        public const string HiddenAttribute = "Emberkit.Scripting.Binding.ScriptHiddenAttribute";
        public const string NameAttribute = "Emberkit.Scripting.Binding.ScriptNameAttribute";
        /// <summary>A parameter of this type receives the VM the call comes from instead of a script argument.</summary>
        public const string CallerVm = "Emberkit.Scripting.ScriptVM";

        private readonly Classifier _classifier;
        /// <summary>
        /// Tells whether a type has its own binding; Collect stops climbing the base types there.
        /// </summary>
        private readonly System.Func<INamedTypeSymbol, bool> _isBound;
        /// <summary>
        /// The caller owns this list and reads it after the last Collect call.
        /// </summary>
        private readonly List<Diagnostic> _diagnostics;

        public Collector(Classifier classifier, System.Func<INamedTypeSymbol, bool> isBound, List<Diagnostic> diagnostics)
        {
            _classifier = classifier;
            _isBound = isBound;
            _diagnostics = diagnostics;
        }

        private static bool HasAttribute(ISymbol s, string name) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

        /// <summary>
        /// Uses the first name attribute that has exactly one string argument, else the C# name.
        /// Grouping and hiding work on this script name, while Exclude is checked against the C#
        /// name.
        /// </summary>
        private static string ScriptNameOf(ISymbol s)
        {
            foreach (var a in s.GetAttributes())
                if (a.AttributeClass?.ToDisplayString() == NameAttribute && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is string n)
                    return n;
            return s.Name;
        }

        /// <summary>
        /// Only records the problem; the caller must still return or break to leave the member out.
        /// A member from a referenced assembly has no source location, so the report falls back to
        /// where the type was bound.
        /// </summary>
        private void Fail(BoundType bt, ISymbol member, string reason)
        {
            var loc = member.Locations.FirstOrDefault(l => l.IsInSource) ?? bt.Location ?? Location.None;
            string name = member.ContainingType.ToDisplayString() + "." + (member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? ".ctor" : member.Name);
            _diagnostics.Add(Diagnostic.Create(Diagnostics.CannotBind, loc, name, reason));
        }

        private static bool IsFrameworkType(INamedTypeSymbol t)
        {
            // The dot in the prefixes keeps a namespace such as "Systematic" from counting as a
            // framework one.
            string ns = t.ContainingNamespace?.ToDisplayString() ?? "";
            return t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType
                || t.SpecialType == SpecialType.System_Enum || ns == "System" || ns.StartsWith("System.") || ns.StartsWith("Microsoft.");
        }

        /// <summary>
        /// Returns null only for a generic type, after reporting it; the caller then skips the
        /// type.
        /// </summary>
        public ClassModel? Collect(BoundType bt)
        {
            var t = bt.Symbol;
            var model = new ClassModel
            {
                Bound = bt,
                TypeName = Classifier.Name(t),
                IsStatic = t.IsStatic,
                IsStruct = t.IsValueType && t.TypeKind != TypeKind.Enum,
                IsEnum = t.TypeKind == TypeKind.Enum,
            };
            // Enums leave with no members collected; the model carries just the type and its
            // flags.
            if (model.IsEnum) return model;
            if (t.IsGenericType)
            {
                _diagnostics.Add(Diagnostic.Create(Diagnostics.CannotBindType, bt.Location ?? Location.None, t.ToDisplayString(), "generic types cannot be script classes"));
                return null;
            }

            // Members of the type and of its bases up to the nearest base that is bound itself (whose
            // members derived objects get at run time) or that belongs to the framework.
            var walk = new List<INamedTypeSymbol> { t };
            // For C : B : A with A bound, the walk is C, B. An interface has no BaseType, so only
            // the members it declares itself are collected.
            for (var b = t.BaseType; b != null && !_isBound(b) && !IsFrameworkType(b); b = b.BaseType) walk.Add(b);

            // The key includes the static flag, so static and instance methods of one name form
            // separate groups. Groups live across the whole walk, so overloads from a base join
            // those of the derived type.
            var groups = new Dictionary<(string, bool), MethodGroup>();
            // Shared by properties and fields. Static ones get the suffix "#s", so an instance
            // Count and a static Count ("Count#s") can both be bound.
            var seenValues = new HashSet<string>();
            foreach (var type in walk)
            {
                foreach (var member in type.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public) continue;
                    if (HasAttribute(member, HiddenAttribute)) continue;
                    switch (member)
                    {
                        case IMethodSymbol m:
                            CollectMethod(bt, model, type, m, groups);
                            break;
                        case IPropertySymbol p:
                            // An override is skipped because its base declaration supplies the
                            // member, either later in this walk or through the bound base. A
                            // script name therefore belongs on the base declaration.
                            if (p.IsIndexer || p.IsOverride || bt.Exclude.Contains(p.Name)) break;
                            // The name is taken before the value is checked, so a derived property
                            // that fails to bind still hides the base one.
                            if (!seenValues.Add(ScriptNameOf(p) + (p.IsStatic ? "#s" : ""))) break;
                            // Write access needs a public setter that is not init-only; values of
                            // a struct are read-only to scripts.
                            CollectValue(bt, model, p, p.Type, p.IsStatic,
                                p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public,
                                p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && !model.IsStruct,
                                p.ReturnsByRef || p.ReturnsByRefReadonly);
                            break;
                        case IFieldSymbol f:
                            if (f.IsImplicitlyDeclared || bt.Exclude.Contains(f.Name)) break;
                            if (!seenValues.Add(ScriptNameOf(f) + (f.IsStatic || f.IsConst ? "#s" : ""))) break;
                            CollectValue(bt, model, f, f.Type, f.IsStatic || f.IsConst, true, !f.IsReadOnly && !f.IsConst && !model.IsStruct, false);
                            break;
                        case IEventSymbol e:
                            if (e.IsOverride || bt.Exclude.Contains(e.Name)) break;
                            var em = _classifier.Classify(e.Type);
                            // Two different failures: a type that can cross to scripts but is no
                            // delegate, and a type that cannot cross at all, for which the
                            // classifier gives the reason.
                            if (em.Kind != Kind.Delegate) { Fail(bt, e, em.Supported ? "events need a delegate type" : em.Reason); break; }
                            model.Events.Add(new EventMember { ScriptName = ScriptNameOf(e), Symbol = e, Type = em, IsStatic = e.IsStatic });
                            break;
                    }
                }
            }
            model.Methods.AddRange(groups.Values);
            return model;
        }

        private void CollectValue(BoundType bt, ClassModel model, ISymbol s, ITypeSymbol type, bool isStatic, bool canRead, bool canWrite, bool byRef)
        {
            if (model.IsStatic && !isStatic) return;
            if (byRef) { Fail(bt, s, "by-ref properties cannot be bound"); return; }
            // A read-only value only travels out to scripts and is classified like a return value;
            // a writable one must also be accepted from them.
            var m = _classifier.Classify(type, isReturn: !canWrite);
            if (!m.Supported) { Fail(bt, s, m.Reason); return; }
            // Happens, for example, with a set-only property of a struct, which gets neither
            // access.
            if (!canRead && !canWrite) return;
            model.Values.Add(new ValueMember { ScriptName = ScriptNameOf(s), Symbol = s, Type = m, IsStatic = isStatic, CanRead = canRead, CanWrite = canWrite });
        }

        private void CollectMethod(BoundType bt, ClassModel model, INamedTypeSymbol declaring, IMethodSymbol m, Dictionary<(string, bool), MethodGroup> groups)
        {
            if (m.MethodKind == MethodKind.Constructor)
            {
                // Constructors are not inherited, so those of walked base types are passed over.
                if (!SymbolEqualityComparer.Default.Equals(declaring, bt.Symbol)) return;
                if (m.IsStatic || bt.Symbol.IsAbstract || bt.Symbol.IsStatic || bt.Symbol.TypeKind == TypeKind.Interface) return;
                if (bt.Exclude.Contains(".ctor")) return;
                // This branch comes before the test for implicitly declared methods, so the
                // default constructor supplied by the compiler is bound too.
                var c = MakeCandidate(bt, m, isConstructor: true);
                if (c != null) model.Constructors.Add(c);
                return;
            }
            // Lets through ordinary methods only: property and event accessors, operators and
            // explicit interface implementations have other kinds. Methods the compiler adds, as
            // for records, are dropped as well.
            if (m.MethodKind != MethodKind.Ordinary || m.IsImplicitlyDeclared) return;
            // As with properties, the base declaration stands for its overrides. An override of a
            // framework method, such as ToString, is thus not bound, since the walk ends before
            // the framework base.
            if (m.IsOverride || bt.Exclude.Contains(m.Name)) return;
            if (model.IsStatic && !m.IsStatic) return;
            if (m.IsGenericMethod) { Fail(bt, m, "generic methods cannot be called from scripts"); return; }
            var cand = MakeCandidate(bt, m, isConstructor: false);
            // Leaving before the group is looked up means a group is created only when it has a
            // candidate to hold.
            if (cand == null) return;
            string name = ScriptNameOf(m);
            var key = (name, m.IsStatic);
            if (!groups.TryGetValue(key, out var g))
            {
                g = new MethodGroup { ScriptName = name, IsStatic = m.IsStatic };
                groups[key] = g;
            }
            // A member hidden by a derived one with the same parameters stays hidden.
            if (g.Candidates.Any(o => SameParameters(o.Method, m))) return;
            g.Candidates.Add(cand);
            // Records each extended type once per group: Pad(this string s) and Pad(this string s,
            // int n) add string a single time. Arrays and type parameters are not named types and
            // are not recorded.
            if (m.IsExtensionMethod && m.Parameters.Length > 0 && m.Parameters[0].Type is INamedTypeSymbol target
                && target.TypeKind != TypeKind.TypeParameter && !g.ExtensionTargets.Contains(target, SymbolEqualityComparer.Default))
                g.ExtensionTargets.Add(target);
        }

        /// <summary>
        /// Return types and parameter names play no part. The length test must come first because
        /// Zip stops at the shorter list, and would call (int) and (int, string) equal.
        /// </summary>
        private static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
            a.Parameters.Length == b.Parameters.Length
            && a.Parameters.Zip(b.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(s => s);

        /// <summary>
        /// Returns null after reporting the first obstacle. For Log(ScriptVM vm, string text, int
        /// level = 0, params object[] rest) the result has VmParameter 0, two Params, Required 1,
        /// Fixed 2 and object as ParamsElement.
        /// </summary>
        private Candidate? MakeCandidate(BoundType bt, IMethodSymbol m, bool isConstructor)
        {
            var c = new Candidate { Method = m, IsConstructor = isConstructor };
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) { Fail(bt, m, "by-ref returns cannot be bound"); return null; }
            // A constructor symbol returns void, so the bound type itself is classified as the
            // result.
            c.Return = isConstructor ? _classifier.Classify(bt.Symbol, true) : _classifier.Classify(m.ReturnType, true);
            if (!c.Return.Supported) { Fail(bt, m, "its return type: " + c.Return.Reason); return null; }
            int required = 0;
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                // Parameters declared with in are accepted, since the callee cannot assign to
                // them; ref and out are refused.
                if (p.RefKind != RefKind.None && !(p.RefKind == RefKind.In))
                {
                    Fail(bt, m, $"parameter '{p.Name}' is passed by reference");
                    return null;
                }
                // Host code that keeps per-VM state (the VM's own class names, say) asks for the calling VM
                // by declaring it; the object an extension method extends is always a script argument.
                if (p.Type.ToDisplayString() == CallerVm && !(m.IsExtensionMethod && i == 0))
                {
                    if (c.VmParameter >= 0) { Fail(bt, m, $"parameter '{p.Name}': only one parameter can receive the calling VM"); return null; }
                    // This is the position in the C# signature, whereas Params and
                    // ScriptParameters leave the VM out, so their indexes shift by one after it.
                    c.VmParameter = i;
                    continue;
                }
                if (p.IsParams && i == m.Parameters.Length - 1 && p.Type is IArrayTypeSymbol pa)
                {
                    var el = _classifier.Classify(pa.ElementType);
                    if (!el.Supported) { Fail(bt, m, $"parameter '{p.Name}': {el.Reason}"); return null; }
                    c.ParamsElement = el;
                    // A params array is the last parameter, so the loop can end; it counts neither
                    // as fixed nor as required.
                    break;
                }
                var pm = _classifier.Classify(p.Type);
                if (!pm.Supported) { Fail(bt, m, $"parameter '{p.Name}': {pm.Reason}"); return null; }
                c.Params.Add(pm);
                c.ScriptParameters.Add(p);
                // Stores the position of the last parameter without a default, not a tally, so an
                // optional parameter that stands before a required one must be passed too.
                if (!p.IsOptional) required = c.Params.Count;
            }
            c.Required = required;
            c.Fixed = c.Params.Count;
            return c;
        }
    }
}
