using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Emberkit.Scripting.Generator
{
    /// <summary>Writes the registration class: one unmanaged host function per member group.</summary>
    internal sealed class Emitter
    {
        private readonly StringBuilder _functions = new StringBuilder();
        private readonly StringBuilder _helpers = new StringBuilder();
        private readonly StringBuilder _register = new StringBuilder();
        private readonly Dictionary<string, string> _readers = new Dictionary<string, string>();
        private readonly Dictionary<string, string> _writers = new Dictionary<string, string>();
        private int _next;

        private static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        public string Reader(TypeMarshal t)
        {
            if (_readers.TryGetValue(t.TypeName, out var name)) return name;
            name = "R" + (_next++);
            _readers[t.TypeName] = name;
            _helpers.AppendLine($"        private static {t.TypeName} {name}(IntPtr L, ScriptVM vm, int i) => {t.Read("i", "LuaMarshal.ElementArg", "\"element\"", this)};");
            return name;
        }

        public string Writer(TypeMarshal t)
        {
            if (_writers.TryGetValue(t.TypeName, out var name)) return name;
            name = "W" + (_next++);
            _writers[t.TypeName] = name;
            _helpers.AppendLine($"        private static void {name}(IntPtr L, ScriptVM vm, {t.TypeName} v) {{ {t.Push("v", this)} }}");
            return name;
        }

        private readonly Dictionary<string, string> _callbacks = new Dictionary<string, string>();

        /// <summary>
        /// A lambda making a delegate of type d from a ScriptFunction. The delegate's target is a generated
        /// ScriptCallback class, so holders can release the function and removal finds it by equality.
        /// </summary>
        public string DelegateFactory(TypeMarshal d)
        {
            if (!_callbacks.TryGetValue(d.TypeName, out var cls))
            {
                cls = "C" + (_next++);
                _callbacks[d.TypeName] = cls;
                var invoke = ((INamedTypeSymbol)d.Type).DelegateInvokeMethod!;
                var ps = invoke.Parameters.Select((p, i) => $"{Classifier.Name(p.Type)} p{i}").ToList();
                var args = string.Join(", ", invoke.Parameters.Select((p, i) => "p" + i));
                string ret, body;
                if (invoke.ReturnsVoid)
                {
                    ret = "void";
                    body = invoke.Parameters.Length <= 4 ? $"Function.Call({args})" : $"Function.Call(new object[] {{ {args} }})";
                }
                else
                {
                    ret = Classifier.Name(invoke.ReturnType);
                    body = $"Function.Invoke<{ret}>(new object[] {{ {args} }})";
                }
                _helpers.AppendLine($"        private sealed class {cls} : ScriptCallback");
                _helpers.AppendLine("        {");
                _helpers.AppendLine($"            public {cls}(global::Emberkit.Scripting.ScriptFunction f) : base(f) {{ }}");
                _helpers.AppendLine($"            public {ret} Run({string.Join(", ", ps)}) => {body};");
                _helpers.AppendLine("        }");
            }
            return $"static __f => new {d.TypeName}(new {cls}(__f).Run)";
        }

        private string NewFunction() => "F" + (_next++);

        private void BeginFunction(string name, bool needVm)
        {
            _functions.AppendLine($"        [UnmanagedCallersOnly(CallConvs = new[] {{ typeof(CallConvCdecl) }})]");
            _functions.AppendLine($"        private static int {name}(IntPtr L)");
            _functions.AppendLine("        {");
            _functions.AppendLine("            try");
            _functions.AppendLine("            {");
            // Lets the VM's heap pass its cap while host code pushes values (see LuaMemory).
            _functions.AppendLine("                using var __memory = global::Emberkit.Scripting.Native.LuaMemory.EnterHost(L);");
            if (needVm) _functions.AppendLine("                ScriptVM vm = ScriptVM.FromState(L);");
        }

        private void EndFunction()
        {
            _functions.AppendLine("            }");
            _functions.AppendLine("            catch (Exception e) { return LuaMarshal.Fail(L, e); }");
            _functions.AppendLine("        }");
            _functions.AppendLine();
        }

        private void Line(string s, int indent = 4) => _functions.Append(' ', indent * 4).AppendLine(s);

        private static string Self(ClassModel c, string fn) =>
            c.IsStruct ? $"var self = LuaMarshal.CheckSelfStruct<{c.TypeName}>(L, vm, {fn});" : $"var self = LuaMarshal.CheckSelf<{c.TypeName}>(L, vm, {fn});";

        private static string DefaultLiteral(IParameterSymbol p)
        {
            string type = Classifier.Name(p.Type);
            if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue == null) return $"default({type})";
            object v = p.ExplicitDefaultValue;
            switch (v)
            {
                case bool b: return b ? "true" : "false";
                case string s: return Lit(s);
                case char ch: return SymbolDisplay.FormatLiteral(ch, true);
                case double d when double.IsNaN(d) || double.IsInfinity(d):
                    return double.IsNaN(d) ? "double.NaN" : d > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity";
                case float f when float.IsNaN(f) || float.IsInfinity(f):
                    return float.IsNaN(f) ? "float.NaN" : f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity";
                case double d: return $"({type})({d.ToString("R", CultureInfo.InvariantCulture)}d)";
                case float f: return $"({type})({f.ToString("R", CultureInfo.InvariantCulture)}f)";
                case decimal m: return $"({type})({m.ToString(CultureInfo.InvariantCulture)}m)";
                case IFormattable n: return $"unchecked(({type})({n.ToString(null, CultureInfo.InvariantCulture)}))";
                default: return $"default({type})";
            }
        }

        /// <summary>Emits the call of one candidate with arity k; ends with a return.</summary>
        private void EmitCall(ClassModel c, Candidate cand, int k, int first, string fn, bool withParams, int indent)
        {
            Line("{", indent);
            var args = new List<string>();
            for (int j = 0; j < cand.Params.Count; j++)
            {
                if (j < k)
                {
                    if (MustNotBeNil(cand.ScriptParameters[j], cand.Params[j]) is { } expected)
                        Line($"if (LuaApi.lua_type(L, {first + j}) <= LuaApi.TNil) throw LuaMarshal.ArgError(L, {first + j}, {ArgNumber(j)}, {fn}, {expected});", indent + 1);
                    Line($"var a{j} = {cand.Params[j].Read($"{first + j}", $"{ArgNumber(j)}", fn, this)};", indent + 1);
                    args.Add("a" + j);
                }
                else args.Add(DefaultLiteral(cand.ScriptParameters[j]));
            }
            if (withParams && cand.ParamsElement != null)
            {
                int start = first + cand.Fixed;
                if (cand.ParamsElement.Kind == Kind.Object)
                    Line($"var ap = LuaMarshal.ToObjects(L, vm, {start});", indent + 1);
                else
                {
                    Line($"int np = Math.Max(0, LuaApi.lua_gettop(L) - {start - 1});", indent + 1);
                    Line($"var ap = new {cand.ParamsElement.TypeName}[np];", indent + 1);
                    Line($"for (int q = 0; q < np; q++) ap[q] = {cand.ParamsElement.Read($"{start} + q", $"{cand.Fixed + 1 - _shift} + q", fn, this)};", indent + 1);
                }
                args.Add("ap");
            }
            if (cand.VmParameter >= 0) args.Insert(cand.VmParameter, "vm");
            string argList = string.Join(", ", args);
            var m = cand.Method;
            string call;
            if (cand.IsConstructor) call = $"new {c.TypeName}({argList})";
            else if (m.IsStatic) call = $"{Classifier.Name(m.ContainingType)}.{m.Name}({argList})";
            else call = $"self.{m.Name}({argList})";
            if (cand.Return.Kind == Kind.Void)
            {
                Line(call + ";", indent + 1);
                Line("return 0;", indent + 1);
            }
            else
            {
                Line($"var r = {call};", indent + 1);
                Line(cand.Return.Push("r", this), indent + 1);
                Line("return 1;", indent + 1);
            }
            Line("}", indent);
        }

        /// <summary>
        /// A reference parameter declared without "?" and without a default takes no nil: scripts get the
        /// standard bad-argument error instead of a null the method would trip over.
        /// </summary>
        private static string? MustNotBeNil(IParameterSymbol p, TypeMarshal t) =>
            p.Type.IsReferenceType && p.NullableAnnotation == NullableAnnotation.NotAnnotated && !p.IsOptional ? t.ExpectedWhenNil : null;

        private static string Checks(Candidate cand, int k, int first, bool strict)
        {
            var parts = new List<string>();
            for (int j = 0; j < k && j < cand.Params.Count; j++)
            {
                var p = cand.Params[j];
                string idx = (first + j).ToString(CultureInfo.InvariantCulture);
                string check = strict ? p.Strict(idx) : p.Loose(idx);
                if (check != "true") parts.Add(check);
            }
            return parts.Count == 0 ? "true" : string.Join(" && ", parts);
        }

        private void EmitChoice(ClassModel c, List<Candidate> cands, int k, int first, string fn, bool withParams, int indent)
        {
            if (cands.Count == 1) { EmitCall(c, cands[0], k, first, fn, withParams, indent); return; }
            var ordered = cands.OrderByDescending(x => x.Params.Take(k).Sum(p => p.Score)).ThenBy(x => x.Params.Count - k).ToList();
            var looseNeeded = new List<Candidate>();
            foreach (var cand in ordered)
            {
                string s = Checks(cand, k, first, true);
                Line($"if ({s})", indent);
                EmitCall(c, cand, k, first, fn, withParams, indent);
                if (s != "true" && Checks(cand, k, first, false) != s) looseNeeded.Add(cand);
                if (s == "true") return;
            }
            foreach (var cand in looseNeeded)
            {
                Line($"if ({Checks(cand, k, first, false)})", indent);
                EmitCall(c, cand, k, first, fn, withParams, indent);
            }
        }

        // 1 while emitting an extension method for use as obj:Method(...): its first parameter is the
        // object, so argument numbers in messages count from the one after it, as for any method.
        private int _shift;

        private string ArgNumber(int j) => (j + 1 - _shift).ToString(CultureInfo.InvariantCulture);

        /// <summary>Emits one host function for a group of overloads; returns its registration expression.</summary>
        public string EmitGroup(ClassModel c, List<Candidate> cands, bool isInstance, string scriptName, bool asExtension = false)
        {
            _shift = asExtension ? 1 : 0;
            try { return EmitGroupCore(c, cands, isInstance, scriptName); }
            finally { _shift = 0; }
        }

        private string EmitGroupCore(ClassModel c, List<Candidate> cands, bool isInstance, string scriptName)
        {
            string name = NewFunction();
            string fn = Lit(scriptName);
            int first = isInstance ? 2 : 1;
            bool needVm = isInstance || cands.Any(x => x.NeedsVm);
            bool allVoid = cands.All(x => x.Return.Kind == Kind.Void), noneVoid = cands.All(x => x.Return.Kind != Kind.Void);
            int nres = allVoid ? 0 : noneVoid ? 1 : -1;
            BeginFunction(name, needVm);
            if (isInstance) Line(Self(c, fn));
            int nargs;
            var single = cands.Count == 1 ? cands[0] : null;
            if (single != null && single.ParamsElement == null && single.Required == single.Params.Count)
            {
                nargs = single.Params.Count + (isInstance ? 1 : 0);
                EmitCall(c, single, single.Params.Count, first, fn, false, 4);
            }
            else
            {
                nargs = -1;
                Line($"int argc = LuaApi.lua_gettop(L) - {first - 1};");
                var plain = cands.Where(x => x.ParamsElement == null).ToList();
                var withParams = cands.Where(x => x.ParamsElement != null).ToList();
                int max = plain.Count == 0 ? -1 : plain.Max(x => x.Params.Count);
                for (int k = 0; k <= max; k++)
                {
                    var bucket = plain.Where(x => x.Required <= k && k <= x.Params.Count).ToList();
                    if (bucket.Count == 0) continue;
                    string cond = k == max && withParams.Count == 0 ? $"argc >= {k}" : $"argc == {k}";
                    Line($"if ({cond})");
                    Line("{");
                    EmitChoice(c, bucket, k, first, fn, false, 5);
                    Line("}");
                }
                foreach (var group in withParams.GroupBy(x => x.Fixed).OrderByDescending(g => g.Key))
                {
                    Line($"if (argc >= {group.Key})");
                    Line("{");
                    EmitChoice(c, group.ToList(), group.Key, first, fn, true, 5);
                    Line("}");
                }
                // With one candidate, too few arguments read as missing values, so the first missing one
                // gets the standard "got no value" error.
                if (single != null && single.ParamsElement == null && single.Required > 0)
                {
                    Line($"if (argc < {single.Required})");
                    Line("{");
                    for (int j = 0; j < single.Required; j++)
                    {
                        if (MustNotBeNil(single.ScriptParameters[j], single.Params[j]) is { } expected)
                            Line($"if (LuaApi.lua_type(L, {first + j}) <= LuaApi.TNil) throw LuaMarshal.ArgError(L, {first + j}, {ArgNumber(j)}, {fn}, {expected});", 5);
                        Line($"_ = {single.Params[j].Read($"{first + j}", $"{ArgNumber(j)}", fn, this)};", 5);
                    }
                    // Only reached when the missing ones are booleans or values of any type.
                    Line($"throw LuaMarshal.ArgError(L, argc + {first}, argc + {1 - _shift}, {fn}, \"value\");", 5);
                    Line("}");
                }
                else if (cands.Count > 1)
                {
                    // Fewer arguments than any overload takes: the first missing one is "no value", named
                    // by its type when every overload agrees on it.
                    int least = cands.Min(x => x.ParamsElement == null ? x.Required : x.Fixed);
                    if (least > 0)
                    {
                        Line($"if (argc < {least})");
                        Line("{");
                        Line("string __expected;", 5);
                        for (int j = 0; j < least; j++)
                        {
                            var names = cands.Select(x => x.Params[j].ExpectedName).Distinct().ToList();
                            string expected = names.Count == 1 ? names[0] : "\"value\"";
                            Line($"{(j == 0 ? "" : "else ")}if (argc == {j}) __expected = {expected};", 5);
                        }
                        Line("else __expected = \"value\";", 5);
                        Line($"throw LuaMarshal.ArgError(L, argc + {first}, argc + {1 - _shift}, {fn}, __expected);", 5);
                        Line("}");
                    }
                }
                Line($"throw LuaMarshal.NoOverload(L, {fn}, {first});");
            }
            EndFunction();
            return $"new HostFunction(&{name}, {nargs}, {nres})";
        }

        private string EmitGetter(ClassModel c, ValueMember v)
        {
            string name = NewFunction();
            string fn = Lit(v.ScriptName);
            BeginFunction(name, !v.IsStatic || v.Type.NeedsVm);
            string target = v.IsStatic ? Classifier.Name(v.Symbol.ContainingType) : "self";
            if (!v.IsStatic) Line(Self(c, fn));
            Line(v.Type.Push($"{target}.{v.Symbol.Name}", this));
            Line("return 1;");
            EndFunction();
            return $"new HostFunction(&{name}, {(v.IsStatic ? 0 : 1)}, 1)";
        }

        private string EmitSetter(ClassModel c, ValueMember v)
        {
            string name = NewFunction();
            string fn = Lit(v.ScriptName);
            BeginFunction(name, !v.IsStatic || v.Type.NeedsVm);
            string target = v.IsStatic ? Classifier.Name(v.Symbol.ContainingType) : "self";
            if (!v.IsStatic) Line(Self(c, fn));
            int idx = v.IsStatic ? 1 : 2;
            string read = v.Type.Read(idx.ToString(CultureInfo.InvariantCulture), "1", fn, this);
            if ((v.Type.Kind == Kind.Function || v.Type.Kind == Kind.Table || v.Type.Kind == Kind.Delegate) && v.CanRead)
            {
                // The slot owns the reference it holds: replacing or clearing it from a script releases the old one.
                Line($"var __new = {read};");
                Line($"var __old = {target}.{v.Symbol.Name};");
                Line($"{target}.{v.Symbol.Name} = __new;");
                Line("if (!ReferenceEquals(__old, __new)) LuaMarshal.ReleaseDropped(__old);");
            }
            else Line($"{target}.{v.Symbol.Name} = {read};");
            Line("return 0;");
            EndFunction();
            return $"new HostFunction(&{name}, {(v.IsStatic ? 1 : 2)}, 0)";
        }

        private (string Add, string Remove) EmitEvent(ClassModel c, EventMember e)
        {
            string fn = Lit(e.ScriptName);
            string target = e.IsStatic ? Classifier.Name(e.Symbol.ContainingType) : "self";
            string key = e.IsStatic ? $"typeof({c.TypeName})" : "self";
            // The event proxy passes (owner, function); the owner is nil for static events.
            const int idx = 2;
            string add = NewFunction();
            BeginFunction(add, true);
            if (!e.IsStatic) Line(Self(c, fn));
            Line($"var d = LuaMarshal.EventAdd<{e.Type.TypeName}>(L, vm, {key}, {fn}, {idx}, {DelegateFactory(e.Type)});");
            Line($"{target}.{e.Symbol.Name} += d;");
            Line("return 0;");
            EndFunction();
            string remove = NewFunction();
            BeginFunction(remove, true);
            if (!e.IsStatic) Line(Self(c, fn));
            Line($"var d = LuaMarshal.EventRemove<{e.Type.TypeName}>(L, vm, {key}, {fn}, {idx});");
            Line($"if (d != null) {target}.{e.Symbol.Name} -= d;");
            Line("return 0;");
            EndFunction();
            return ($"new HostFunction(&{add}, 2, 0)", $"new HostFunction(&{remove}, 2, 0)");
        }

        /// <summary>Registers what the reference page shows of the class: its kind, summary and members.</summary>
        private void EmitDocs(ClassModel c)
        {
            var t = c.Bound.Symbol;
            string name = c.Bound.ScriptName;
            var members = new List<string>();
            void Add(string kind, string member, string signature, ISymbol symbol) =>
                members.Add($"new ScriptApiMember({Lit(kind)}, {Lit(member)}, {Lit(signature)}, {Lit(Documentation.Summary(symbol))})");
            if (c.IsEnum)
            {
                foreach (var f in t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.HasConstantValue))
                    Add("value", f.Name, $"{name}.{f.Name} = {Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)}", f);
            }
            foreach (var ctor in c.Constructors) Add("constructor", name, $"{name}({Documentation.Parameters(ctor)})", ctor.Method);
            foreach (var v in c.Values)
            {
                string access = v.CanRead && v.CanWrite ? "" : v.CanRead ? " (read-only)" : " (write-only)";
                string owner = v.IsStatic ? name + "." : "obj.";
                Add(v.IsStatic ? "static value" : "value", v.ScriptName, $"{owner}{v.ScriptName}: {Documentation.TypeText(v.Type)}{access}", v.Symbol);
            }
            foreach (var g in c.Methods)
                foreach (var cand in g.Candidates)
                {
                    string call = g.IsStatic ? $"{name}.{g.ScriptName}" : $"obj:{g.ScriptName}";
                    string signature = $"{call}({Documentation.Parameters(cand)}){Documentation.Returns(cand)}";
                    foreach (var target in g.ExtensionTargets) signature += $"; also {target.Name}:{g.ScriptName}";
                    Add(g.IsStatic ? "function" : "method", g.ScriptName, signature, cand.Method);
                }
            foreach (var e in c.Events)
                Add(e.IsStatic ? "static event" : "event", e.ScriptName, $"{(e.IsStatic ? name : "obj")}.{e.ScriptName} (+ or - a function)", e.Symbol);
            string kind = c.IsEnum ? "enum" : c.Bound.Extends != null ? "extension" : c.IsStatic ? "static class" : c.IsStruct ? "value type" : "class";
            _register.AppendLine($"            r.Document(new ScriptApiClass({Lit(name)}, {Lit(t.ToDisplayString())}, {Lit(kind)}, {Lit(Documentation.Summary(t))}, new ScriptApiMember[] {{ {string.Join(", ", members)} }}));");
        }

        public void EmitClass(ClassModel c)
        {
            EmitDocs(c);
            var t = c.Bound.Symbol;
            if (c.IsEnum)
            {
                var fields = t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.HasConstantValue).ToList();
                string names = string.Join(", ", fields.Select(f => Lit(f.Name)));
                string values = string.Join(", ", fields.Select(f => Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + "L"));
                _register.AppendLine($"            r.Enum(typeof({c.TypeName}), {Lit(c.Bound.ScriptName)}, new string[] {{ {names} }}, new long[] {{ {values} }});");
                return;
            }
            _register.AppendLine("            {");
            string extends = c.Bound.Extends == null ? "" : $", extends: typeof({Classifier.Name(c.Bound.Extends)})";
            _register.AppendLine($"                var c = r.Class(typeof({c.TypeName}), {Lit(c.Bound.ScriptName)}, isStatic: {(c.IsStatic ? "true" : "false")}{extends});");
            foreach (var g in c.Methods)
            {
                string f = EmitGroup(c, g.Candidates, !g.IsStatic, g.ScriptName);
                _register.AppendLine($"                c.{(g.IsStatic ? "StaticMethod" : "Method")}({Lit(g.ScriptName)}, {f});");
                string? asMember = g.ExtensionTargets.Count == 0 ? null : EmitGroup(c, g.Candidates, false, g.ScriptName, asExtension: true);
                foreach (var target in g.ExtensionTargets)
                    _register.AppendLine($"                r.Extension(typeof({Classifier.Name(target)}), {Lit(g.ScriptName)}, {asMember});");
            }
            foreach (var v in c.Values)
            {
                string get = v.CanRead ? EmitGetter(c, v) : "default(HostFunction)";
                string set = v.CanWrite ? EmitSetter(c, v) : "default(HostFunction)";
                _register.AppendLine($"                c.{(v.IsStatic ? "StaticProperty" : "Property")}({Lit(v.ScriptName)}, {get}, {set});");
            }
            foreach (var e in c.Events)
            {
                var (add, remove) = EmitEvent(c, e);
                _register.AppendLine($"                c.{(e.IsStatic ? "StaticEvent" : "Event")}({Lit(e.ScriptName)}, {add}, {remove});");
            }
            if (c.Constructors.Count > 0)
            {
                string f = EmitGroup(c, c.Constructors, false, c.Bound.ScriptName);
                _register.AppendLine($"                c.Constructor({f});");
            }
            _register.AppendLine("            }");
        }

        public string Finish(string assemblyName)
        {
            string safe = new string(assemblyName.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> Script class registration written by the scripting binding generator.");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable CS0612, CS0618, CA2255, CS8500, CS0169");
            sb.AppendLine("using System;");
            sb.AppendLine("using System.Runtime.CompilerServices;");
            sb.AppendLine("using System.Runtime.InteropServices;");
            sb.AppendLine("using Emberkit.Scripting;");
            sb.AppendLine("using Emberkit.Scripting.Binding;");
            sb.AppendLine("using Emberkit.Scripting.Native;");
            sb.AppendLine();
            sb.AppendLine("namespace Emberkit.Scripting.Generated");
            sb.AppendLine("{");
            sb.AppendLine($"    internal static unsafe class ScriptBindings_{safe}");
            sb.AppendLine("    {");
            sb.AppendLine("        [ModuleInitializer]");
            sb.AppendLine($"        internal static void Initialize() => ScriptBindingCatalog.Add({Lit(assemblyName)}, Register);");
            sb.AppendLine();
            sb.AppendLine("        private static void Register(ScriptRegistry r)");
            sb.AppendLine("        {");
            sb.Append(_register);
            sb.AppendLine("        }");
            sb.AppendLine();
            sb.Append(_functions);
            sb.Append(_helpers);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}
