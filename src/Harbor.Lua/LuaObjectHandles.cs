using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua;

/// <summary>
/// The engine objects Lua holds. Each object gets one slot; Lua sees a small userdata holding the slot
/// number, found again through a weak cache so one object is one handle. A collected handle's __gc only
/// queues its slot: the per-tick release step frees it, outside any Lua call. Main thread only.
/// </summary>
internal sealed unsafe class LuaObjectHandles
{
    readonly LuaEnvironment _environment;
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly List<Slot> _slots = [default];
    readonly Stack<int> _free = new();
    readonly List<int> _pending = [];
    readonly int _plainRef;
    readonly int _oursRef;
    readonly int _cacheRef;
    // Exported types → their handles' metatable; runtime types resolve to their nearest exported base.
    readonly Dictionary<Type, int> _typeMetatables = [];
    readonly Dictionary<Type, int> _resolved = [];

    struct Slot
    {
        public object? Target;
        // Userdata alive for this slot: a handle collected while a new one was made for the same
        // object must not free the slot under the new one.
        public int Handles;
        public string Origin;
    }

    public LuaObjectHandles(LuaEnvironment environment, int plainRef, int oursRef)
    {
        _environment = environment;
        _plainRef = plainRef;
        _oursRef = oursRef;
        var L = environment.State;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        Binding.LuaPush.String(L, "v");
        SetRawField(L, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The two metamethods every handle metatable carries, for the prelude to install.</summary>
    public static void PushMetamethods(IntPtr L)
    {
        lua_pushcclosure(L, &CollectHandle, 0);
        lua_pushcclosure(L, &HandleToString, 0);
    }

    /// <summary>Handles of <paramref name="type"/> (and of subclasses without their own) use this metatable.</summary>
    public void RegisterType(Type type, int metatableRef)
    {
        _typeMetatables[type] = metatableRef;
        _resolved.Clear();
    }

    int MetatableFor(Type type)
    {
        if (_resolved.TryGetValue(type, out int found))
            return found;
        int meta = _plainRef;
        for (var t = type; t is not null; t = t.BaseType)
            if (_typeMetatables.TryGetValue(t, out meta))
                break;
        if (meta == 0)
            meta = _plainRef;
        _resolved[type] = meta;
        return meta;
    }

    public int Count => _slotOf.Count;

    public void Push(IntPtr L, object target)
    {
        if (_slotOf.TryGetValue(target, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            bool cached = lua_rawgeti(L, -1, slot) == LUA_TUSERDATA;
            lua_remove(L, -2);
            if (cached)
                return;
            lua_settop(L, -2);
        }
        else
        {
            slot = Allocate(target, _environment.Origin(L));
        }
        NewHandle(L, slot);
    }

    public object? Get(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || !IsOurs(L, index))
            return null;
        int slot = *(int*)lua_touserdata(L, index);
        return slot > 0 && slot < _slots.Count ? _slots[slot].Target : null;
    }

    /// <summary>Frees the slots whose handles Lua has collected since the last tick.</summary>
    public void ReleasePending()
    {
        foreach (int slot in _pending)
        {
            if (slot <= 0 || slot >= _slots.Count)
                continue;
            var s = _slots[slot];
            if (s.Target is null || --s.Handles > 0)
            {
                _slots[slot] = s;
                continue;
            }
            _slotOf.Remove(s.Target);
            _slots[slot] = default;
            _free.Push(slot);
        }
        _pending.Clear();
    }

    /// <summary>Every object still held, with the script line that first handed it to Lua.</summary>
    public IEnumerable<(object Target, string Origin)> Held()
    {
        foreach (var s in _slots)
            if (s.Target is not null)
                yield return (s.Target, s.Origin);
    }

    public void Clear()
    {
        _slotOf.Clear();
        _slots.Clear();
        _slots.Add(default);
        _free.Clear();
        _pending.Clear();
    }

    int Allocate(object target, string origin)
    {
        int slot;
        if (_free.Count > 0)
            slot = _free.Pop();
        else
        {
            slot = _slots.Count;
            _slots.Add(default);
        }
        _slots[slot] = new Slot { Target = target, Origin = origin };
        _slotOf[target] = slot;
        return slot;
    }

    void NewHandle(IntPtr L, int slot)
    {
        *(int*)lua_newuserdatauv(L, sizeof(int), 0) = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(_slots[slot].Target!.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
        var s = _slots[slot];
        s.Handles++;
        _slots[slot] = s;
    }

    public bool IsOurs(IntPtr L, int index)
    {
        if (lua_getmetatable(L, index) == 0)
            return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _oursRef);
        lua_rotate(L, -2, 1);
        bool ours = lua_rawget(L, -2) == LUA_TBOOLEAN;
        lua_settop(L, -3);
        return ours;
    }

    // Scripts can reach __gc through getmetatable and call it on anything, any number of times: only a
    // live handle of ours counts, and it counts once (its slot number is cleared).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CollectHandle(IntPtr L)
    {
        var env = LuaEnvironment.TryFromState(L);
        if (env is null || lua_type(L, 1) != LUA_TUSERDATA || !env.Objects.IsOurs(L, 1))
            return 0;
        int* slot = (int*)lua_touserdata(L, 1);
        if (*slot <= 0)
            return 0;
        env.Objects.Forget(L, *slot);
        *slot = 0;
        return 0;
    }

    // The handle at index 1 no longer stands for its slot. If the cache still gives it out (only when a
    // script called __gc itself), drop it there so the object gets a fresh handle; a newer handle of the
    // same object stays.
    void Forget(IntPtr L, int slot)
    {
        _pending.Add(slot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_rawgeti(L, -1, slot);
        bool cached = lua_rawequal(L, -1, 1) != 0;
        lua_settop(L, -2);
        if (cached)
        {
            lua_pushnil(L);
            lua_rawseti(L, -2, slot);
        }
        lua_settop(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int HandleToString(IntPtr L)
    {
        try
        {
            var target = LuaEnvironment.TryFromState(L)?.Objects.Get(L, 1);
            Binding.LuaPush.String(L, target is null ? "harbor.object (released)" : $"harbor.object: {target}");
        }
        catch (Exception)
        {
            Binding.LuaPush.String(L, "harbor.object");
        }
        return 1;
    }
}
