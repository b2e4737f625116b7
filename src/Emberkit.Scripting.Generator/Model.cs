using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Emberkit.Scripting.Generator
{
    internal sealed class BoundType
    {
        public INamedTypeSymbol Symbol = null!;
        public string ScriptName = "";
        public HashSet<string> Exclude = new HashSet<string>();
        public Location? Location;
        public bool IsExport;
        /// <summary>Set for a companion class: the type whose table gets its static members.</summary>
        public INamedTypeSymbol? Extends;
    }

    internal sealed class Candidate
    {
        public IMethodSymbol Method = null!;
        /// <summary>What scripts pass, in order; <see cref="ScriptParameters"/> are their declarations.</summary>
        public List<TypeMarshal> Params = new List<TypeMarshal>();
        public List<IParameterSymbol> ScriptParameters = new List<IParameterSymbol>();
        /// <summary>The position of the parameter that receives the calling VM (scripts do not pass it), or -1.</summary>
        public int VmParameter = -1;
        public TypeMarshal Return = null!;
        public int Required;
        /// <summary>Parameters before a params array (or all of them).</summary>
        public int Fixed;
        public TypeMarshal? ParamsElement;
        public bool IsConstructor;

        public bool NeedsVm
        {
            get
            {
                if (VmParameter >= 0 || Return.NeedsVm || (ParamsElement != null && (ParamsElement.NeedsVm || ParamsElement.Kind == Kind.Object))) return true;
                foreach (var p in Params) if (p.NeedsVm) return true;
                return false;
            }
        }
    }

    internal sealed class MethodGroup
    {
        public string ScriptName = "";
        public bool IsStatic;
        /// <summary>
        /// Overloads that share ScriptName.
        /// </summary>
        public List<Candidate> Candidates = new List<Candidate>();
        /// <summary>Types whose instances get this group as a member (extension methods).</summary>
        public List<INamedTypeSymbol> ExtensionTargets = new List<INamedTypeSymbol>();
    }

    internal sealed class ValueMember
    {
        public string ScriptName = "";
        public ISymbol Symbol = null!;
        public TypeMarshal Type = null!;
        public bool IsStatic, CanRead, CanWrite;
    }

    internal sealed class EventMember
    {
        public string ScriptName = "";
        public IEventSymbol Symbol = null!;
        public TypeMarshal Type = null!;
        public bool IsStatic;
    }

    internal sealed class ClassModel
    {
        public BoundType Bound = null!;
        public string TypeName = "";
        public bool IsStatic, IsStruct, IsEnum;
        public List<MethodGroup> Methods = new List<MethodGroup>();
        public List<ValueMember> Values = new List<ValueMember>();
        public List<EventMember> Events = new List<EventMember>();
        public List<Candidate> Constructors = new List<Candidate>();
    }
}
