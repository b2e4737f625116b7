/*
 * Turns descriptions of host classes and enums into Lua tables and metatables, then gives host
 * objects pushed to scripts the matching metatable. Register merges and checks the descriptions,
 * then builds base types before derived ones, because each type copies the members of its nearest
 * built base. The results are kept as registry references in _built, which MetaFor searches when
 * PushHostObject meets a runtime type. Building works on the main stack _L, and the Lua-side
 * behaviour comes from kernel functions such as makeIndex and makeClass.
 */
using System.Runtime.CompilerServices;
using Emberkit.Scripting.Binding;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

public sealed unsafe partial class ScriptVM
{
    /// <summary>
    /// Registry references to the Lua tables of one bound type. They stay referenced after the
    /// build because types derived from this one copy from them, also in a later Register call.
    /// </summary>
    private sealed class BuiltType
    {
        public required string Name;
        /// <summary>
        /// Zero means not created: a static class leaves all of these at 0, and BuildClass tests
        /// Methods against 0 before handing it to makeClass.
        /// </summary>
        public int Meta, Methods, Getters, Setters, Events;
    }

    /// <summary>
    /// Holds instance types only, including those known just through extension methods; static
    /// classes and enums are left out, so neither a base lookup nor MetaFor finds them.
    /// </summary>
    private readonly Dictionary<Type, BuiltType> _built = new();
    /// <summary>
    /// Runtime type to metatable reference, filled by MetaFor also for types that were never
    /// registered and resolve to a base, an interface or the default.
    /// </summary>
    private readonly Dictionary<Type, int> _metaCache = new();
    private readonly Dictionary<Type, string> _scriptNames = new();
    private readonly Dictionary<string, Type> _classesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays 0 until the first Register has built it; later calls keep the same one.
    /// </summary>
    private int _defaultMeta;

    /// <summary>
    /// Handlers that scripts subscribed to host events, per event owner, so the same function can be removed
    /// again. Held weakly by owner: an owner that goes away takes its handlers' bookkeeping with it.
    /// </summary>
    internal ConditionalWeakTable<object, Dictionary<(string Event, IntPtr Function), List<(Delegate Handler, ScriptFunction Function)>>> EventHandlers { get; } = new();

    /// <summary>The names scripts know the registered classes and enums by.</summary>
    public IReadOnlyCollection<string> ScriptClassNames => _scriptNames.Values;

    /// <summary>
    /// The host type of the class this VM registered under the global <paramref name="name"/> (components added by
    /// type name, for example); null for a name it did not register, enums included, and once the VM is closed.
    /// </summary>
    public Type? FindScriptClass(string name) => _classesByName.GetValueOrDefault(name);

    /// <summary>The host types of the classes this VM registered under globals of their own.</summary>
    public IReadOnlyCollection<Type> ScriptClasses => _classesByName.Values;

    /// <summary>The name scripts know a host type by (its simple name when it is not registered); generated
    /// registration code of every assembly uses it in argument errors.</summary>
    public string ScriptNameOf(Type t) => _scriptNames.TryGetValue(t, out var n) ? n : t.Name;

    /// <summary>
    /// Gathers every catalog entry into one registry before building, so a companion or extension
    /// method may refer to a class that a different entry registers.
    /// </summary>
    private void RegisterHostClasses()
    {
        var registry = new ScriptRegistry();
        foreach (var (_, register) in ScriptBindingCatalog.Snapshot()) register(registry);
        Register(registry);
    }

    /// <summary>Builds the Lua side of a set of descriptions (used at start and by tests with their own classes).</summary>
    internal void Register(ScriptRegistry registry)
    {
        // All name and companion checks run before the first table is built, so a conflict throws
        // without having changed the Lua state.
        var owners = new Dictionary<string, Type>(StringComparer.Ordinal);
        void Claim(string name, Type t)
        {
            // The same type may claim its name again, which lets a later call register it once
            // more; only a different type under that name throws.
            if (owners.TryGetValue(name, out var other) && other != t)
                throw new InvalidOperationException($"two script classes are named '{name}': {other.FullName} and {t.FullName}");
            owners[name] = t;
        }
        // Companion classes add static members to another class's table instead of being globals.
        var companions = registry.Classes.Where(c => c.Extends is not null).ToList();
        // Changes the caller's registry: companions leave the class list here, and their static
        // members are added to the target's own description below.
        registry.Classes.RemoveAll(c => c.Extends is not null);
        foreach (var c in registry.Classes) Claim(c.Name, c.Type);
        foreach (var e in registry.Enums) Claim(e.Name, e.Type);
        // Names from earlier Register calls count too. If "Foo" already belongs to one type, a new
        // class "Foo" of another type throws here.
        foreach (var (t, n) in _scriptNames) if (!owners.ContainsKey(n)) owners[n] = t; else Claim(n, t);

        var byType = new Dictionary<Type, ClassDescription>();
        foreach (var c in registry.Classes)
        {
            // Catches what Claim lets through: one type registered under two different names.
            if (!byType.TryAdd(c.Type, c)) throw new InvalidOperationException($"script class {c.Type.FullName} is registered twice");
        }

        foreach (var comp in companions)
        {
            if (!byType.TryGetValue(comp.Extends!, out var target))
                throw new InvalidOperationException($"{comp.Type.FullName} extends {comp.Extends!.FullName}, which is not a script class");
            // TryAdd keeps the class's own member when names collide, and between two companions
            // the one registered first wins.
            foreach (var (n, f) in comp.StaticMethods) target.StaticMethods.TryAdd(n, f);
            foreach (var (n, p) in comp.StaticProperties) target.StaticProperties.TryAdd(n, p);
        }

        // Extension methods become members of the extended type; a type that is not a script class of its
        // own gets a metatable but no global.
        var implicitTypes = new HashSet<Type>();
        foreach (var (target, name, fn) in registry.Extensions)
        {
            if (!byType.TryGetValue(target, out var d))
            {
                d = new ClassDescription(target, target.Name, false);
                byType[target] = d;
                implicitTypes.Add(target);
            }
            // A method the type declares itself wins over an extension method of the same name,
            // and the first of two such extensions wins.
            d.Methods.TryAdd(name, fn);
        }

        // Inherit copies from tables that must already be complete, so shallower types come first.
        // With Base : object and Derived : Base the depths are 1 and 2, and Derived finds Base in
        // _built.
        foreach (var d in byType.Values.OrderBy(d => Depth(d.Type)))
            BuildClass(d, implicitTypes.Contains(d.Type));
        foreach (var e in registry.Enums) BuildEnum(e);
        // A type pushed earlier may have been resolved to a base or the default metatable while a
        // better match was not yet registered.
        _metaCache.Clear();
        if (_defaultMeta == 0) BuildDefaultMeta();
        // Empties the whole main stack, so Register must not be called while values on it are
        // still needed.
        lua_settop(_L, 0);
    }

    /// <summary>
    /// Counts the base classes above a type: 0 for object and for interfaces, 1 for a class
    /// directly under object.
    /// </summary>
    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>
    /// Skips unregistered classes in between. One level is enough, since the tables of the type
    /// found already contain what it inherited itself.
    /// </summary>
    private BuiltType? NearestBuiltBase(Type t)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (_built.TryGetValue(b, out var bt)) return bt;
        return null;
    }

    /// <summary>
    /// luaL_ref pops the new table, so the stack is left as it was.
    /// </summary>
    private int NewTableRef()
    {
        lua_createtable(_L, 0, 0);
        return luaL_ref(_L, RegistryIndex);
    }

    private void SetFunctionField(int tableRef, string name, HostFunction f)
    {
        // An absent accessor leaves no entry at all, which is how a property without a setter is
        // missing from the Setters table.
        if (f.IsEmpty) return;
        lua_rawgeti(_L, RegistryIndex, tableRef);
        PushHostFunction(f);
        SetFieldTop(name);
        lua_pop(_L, 1);
    }

    /// <summary>
    /// Stores an event as one small table with the fields "add" and "remove". Inherit copies the
    /// reference to it, so derived types share the pair with their base.
    /// </summary>
    private void SetEventField(int tableRef, string name, HostFunction add, HostFunction remove)
    {
        lua_rawgeti(_L, RegistryIndex, tableRef);
        lua_createtable(_L, 0, 2);
        PushHostFunction(add);
        SetFieldTop("add");
        PushHostFunction(remove);
        SetFieldTop("remove");
        SetFieldTop(name);
        lua_pop(_L, 1);
    }

    /// <summary>Copies the entries of a base table that the derived table does not have.</summary>
    private void Inherit(int derivedRef, int baseRef)
    {
        lua_rawgeti(_L, RegistryIndex, derivedRef);
        int d = lua_gettop(_L);
        lua_rawgeti(_L, RegistryIndex, baseRef);
        int b = d + 1;
        lua_pushnil(_L);
        while (lua_next(_L, b) != 0)
        {
            // The stack is derived, base, key, value. The lookup uses a copy of the key because
            // lua_rawget replaces it, and lua_next needs the original for its next step.
            lua_pushvalue(_L, -2);
            lua_rawget(_L, d);
            bool missing = lua_type(_L, -1) == TNil;
            lua_pop(_L, 1);
            if (missing)
            {
                // Each push shifts the top by one, so index -2 is first the key and then the
                // value; lua_rawset pops both copies.
                lua_pushvalue(_L, -2);
                lua_pushvalue(_L, -2);
                lua_rawset(_L, d);
            }
            // Drops the value and leaves the key, from which lua_next continues.
            lua_pop(_L, 1);
        }
        lua_settop(_L, d - 1);
    }

    internal void PushKernelFunction(string name) => PushKernel(name);

    /// <summary>
    /// Removes the kernel table from under the function, so exactly one value is added and the
    /// arguments can be pushed straight after it.
    /// </summary>
    private void PushKernel(string name)
    {
        lua_rawgeti(_L, RegistryIndex, _kernelRef);
        GetField(-1, name);
        lua_remove(_L, -2);
    }

    /// <summary>
    /// Expects the function and its nargs arguments on top. There is no message handler, so the
    /// exception carries no traceback, and an error value that is neither string nor number gives
    /// the message "?".
    /// </summary>
    private void CallTop(int nargs, int nresults)
    {
        int status = lua_pcallk(_L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);
        if (status != Ok) { string m = LuaString.Get(_L, -1) ?? "?"; lua_pop(_L, 1); throw new ScriptException(m); }
    }

    private void BuildClass(ClassDescription d, bool isImplicit)
    {
        var bt = new BuiltType { Name = d.Name };
        _scriptNames[d.Type] = d.Name;
        if (!d.IsStatic)
        {
            bt.Methods = NewTableRef();
            bt.Getters = NewTableRef();
            bt.Setters = NewTableRef();
            bt.Events = NewTableRef();
            foreach (var (n, f) in d.Methods) SetFunctionField(bt.Methods, n, f);
            foreach (var (n, (g, s)) in d.Properties)
            {
                SetFunctionField(bt.Getters, n, g);
                SetFunctionField(bt.Setters, n, s);
            }
            foreach (var (n, (a, r)) in d.Events) SetEventField(bt.Events, n, a, r);
            // The type's own members are in place by now, so Inherit only fills gaps. Each table
            // is filled separately, and later additions to the base do not reach this copy.
            if (NearestBuiltBase(d.Type) is { } baseType)
            {
                Inherit(bt.Methods, baseType.Methods);
                Inherit(bt.Getters, baseType.Getters);
                Inherit(bt.Setters, baseType.Setters);
                Inherit(bt.Events, baseType.Events);
            }
            // Has to follow Inherit, otherwise the general IsNull would take the place of one
            // bound on a base class.
            AddIsNull(bt.Methods);
            bt.Meta = BuildMetatable(bt, d.ToStringFunction);
            _built[d.Type] = bt;
        }
        // A type known only through extension methods stops here: it has a metatable and a script
        // name, but no global and no entry in _classesByName.
        if (isImplicit) return;
        _classesByName[d.Name] = d.Type;

        // The global class table: static members, the constructor, and instance methods for Class.M(obj, ...).
        lua_createtable(_L, 0, d.StaticMethods.Count + 1);
        int cls = lua_gettop(_L);
        foreach (var (n, f) in d.StaticMethods)
        {
            PushHostFunction(f);
            SetFieldTop(n);
        }
        int sgetters = NewTableRef(), ssetters = NewTableRef(), sevents = NewTableRef();
        foreach (var (n, (g, s)) in d.StaticProperties)
        {
            SetFunctionField(sgetters, n, g);
            SetFunctionField(ssetters, n, s);
        }
        foreach (var (n, (a, r)) in d.StaticEvents) SetEventField(sevents, n, a, r);

        PushKernel("makeClass");
        lua_pushvalue(_L, cls);
        LuaString.Push(_L, d.Name);
        lua_rawgeti(_L, RegistryIndex, sgetters);
        lua_rawgeti(_L, RegistryIndex, ssetters);
        lua_rawgeti(_L, RegistryIndex, sevents);
        if (d.Constructor.IsEmpty) lua_pushnil(_L); else PushHostFunction(d.Constructor);
        if (bt.Methods != 0) lua_rawgeti(_L, RegistryIndex, bt.Methods); else lua_pushnil(_L);
        // The seven arguments are the class table, name, static getters, setters and events,
        // constructor or nil, and instance methods or nil; the single result becomes the global.
        CallTop(7, 1);
        SetGlobalTop(d.Name);
        lua_settop(_L, cls - 1);
        // These references only served to pass the tables to makeClass. The tables live on as long
        // as something in Lua still refers to them.
        luaL_unref(_L, RegistryIndex, sgetters);
        luaL_unref(_L, RegistryIndex, ssetters);
        luaL_unref(_L, RegistryIndex, sevents);
    }

    private void AddIsNull(int methodsRef)
    {
        lua_rawgeti(_L, RegistryIndex, methodsRef);
        GetField(-1, "IsNull");
        bool taken = lua_type(_L, -1) != TNil;
        lua_pop(_L, 1);
        if (!taken)
        {
            PushKernel("IsNull");
            SetFieldTop("IsNull");
        }
        lua_pop(_L, 1);
    }

    /// <summary>
    /// Lua registers an object for finalisation only if __gc is already in the metatable when it is
    /// set, so the table is completed here before any userdata receives it.
    /// </summary>
    private int BuildMetatable(BuiltType bt, HostFunction toStringFunction)
    {
        lua_createtable(_L, 0, 6);
        PushKernel("makeIndex");
        lua_rawgeti(_L, RegistryIndex, bt.Methods);
        lua_rawgeti(_L, RegistryIndex, bt.Getters);
        lua_rawgeti(_L, RegistryIndex, bt.Events);
        CallTop(3, 1);
        SetFieldTop("__index");
        PushKernel("makeNewIndex");
        lua_rawgeti(_L, RegistryIndex, bt.Setters);
        lua_rawgeti(_L, RegistryIndex, bt.Getters);
        lua_rawgeti(_L, RegistryIndex, bt.Events);
        LuaString.Push(_L, bt.Name);
        CallTop(4, 1);
        SetFieldTop("__newindex");
        PushRawClosure((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Builtins.ObjectGc);
        SetFieldTop("__gc");
        PushHostFunction(toStringFunction.IsEmpty ? new HostFunction(&Builtins.ObjectToString, 1, 1) : toStringFunction);
        SetFieldTop("__tostring");
        PushHostFunction(new HostFunction(&Builtins.ObjectEquals, 2, 1));
        SetFieldTop("__eq");
        LuaString.Push(_L, bt.Name);
        SetFieldTop("__name");
        return luaL_ref(_L, RegistryIndex);
    }

    /// <summary>
    /// Serves objects for which no registered type matches. It is not entered in _built, so no type
    /// inherits from it.
    /// </summary>
    private void BuildDefaultMeta()
    {
        var bt = new BuiltType { Name = "object", Methods = NewTableRef(), Getters = NewTableRef(), Setters = NewTableRef(), Events = NewTableRef() };
        AddIsNull(bt.Methods);
        _defaultMeta = BuildMetatable(bt, default);
    }

    private void BuildEnum(EnumDescription e)
    {
        _scriptNames[e.Type] = e.Name;
        lua_createtable(_L, 0, e.Names.Length);
        // Names and Values are read in parallel: the name at position i gets the integer at
        // position i.
        for (int i = 0; i < e.Names.Length; i++)
        {
            lua_pushinteger(_L, e.Values[i]);
            SetFieldTop(e.Names[i]);
        }
        SetGlobalTop(e.Name);
    }

    /// <summary>The metatable reference for a runtime type: its own, its nearest bound base's, or the default.</summary>
    private int MetaFor(Type t)
    {
        if (_metaCache.TryGetValue(t, out int m)) return m;
        m = _defaultMeta;
        // Starts with the type itself and walks up, so a bound class anywhere in the base chain is
        // preferred to a bound interface.
        for (var b = t; b is not null; b = b.BaseType)
            if (_built.TryGetValue(b, out var bt)) { m = bt.Meta; goto found; }
        // Bound interfaces in registration order (no reflection over the type's own interface list).
        foreach (var (bound, bt) in _built)
            if (bound.IsInterface && bound.IsAssignableFrom(t)) { m = bt.Meta; break; }
        found:
        _metaCache[t] = m;
        return m;
    }

    /// <summary>Pushes a host object as its (cached) userdata.</summary>
    internal void PushHostObject(IntPtr L, object o)
    {
        Type t = o.GetType();
        // A boxed value type has no lasting identity, so each push of one creates a new userdata
        // with its own slot.
        bool identity = !t.IsValueType;
        if (identity && Handles.TryGetHandle(o, out int h))
        {
            lua_rawgeti(L, RegistryIndex, _objectCacheRef);
            lua_rawgeti(L, -1, h);
            // The slot can still be taken although the cache has no userdata for it. Then both
            // pushed values are dropped and a new userdata is made.
            if (lua_type(L, -1) == TUserdata) { lua_remove(L, -2); return; }
            lua_settop(L, -3);
        }
        int meta = MetaFor(t);
        var box = (HostBox*)lua_newuserdatauv(L, (nuint)sizeof(HostBox), 0);
        // Lua does not clear new userdata memory. The marker is written last, so a box bears it
        // only once its handle is valid.
        box->Magic = 0;
        // May replace an older slot of the same object. If slot 5 gives way to 9, freeing 5 later
        // leaves the mapping to 9 alone, because ObjectHandles.Free compares the numbers.
        h = Handles.Add(o, identity);
        box->Handle = h;
        box->Magic = HostBox.MagicValue;
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, RegistryIndex, _objectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            // Pops the cache table, leaving the userdata on top as the result.
            lua_settop(L, -2);
        }
    }
}
