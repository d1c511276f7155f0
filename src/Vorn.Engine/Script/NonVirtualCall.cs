/*
 * Emits and caches one small dynamic method per MethodInfo, which unpacks an object array and
 * calls that exact method body without virtual dispatch.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Vorn.Engine;

/// <summary>Calls one type's own implementation of a virtual method, bypassing overrides.</summary>
internal static class NonVirtualCall
{
    private delegate object? Thunk(object target, object?[] args);

    /// <summary>
    /// Racing threads may both build a thunk for one method, but a single one is stored.
    /// </summary>
    private static readonly ConcurrentDictionary<MethodInfo, Thunk> s_thunks = new();

    public static object? Invoke(MethodInfo method, object target, object?[] args) =>
        s_thunks.GetOrAdd(method, Build)(target, args);

    public static void Clear() => s_thunks.Clear();

    private static Thunk Build(MethodInfo m)
    {
        var dm = new DynamicMethod("call_" + m.Name, typeof(object), new[] { typeof(object), typeof(object[]) }, restrictedSkipVisibility: true);
        var il = dm.GetILGenerator();
        var declaring = m.DeclaringType!;
        il.Emit(OpCodes.Ldarg_0);
        // An instance method on a struct takes its target by address, which Unbox provides.
        il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
        var ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            var pt = ps[i].ParameterType;
            // A null argument passes through Castclass but makes Unbox_Any throw, so value-type
            // parameters need a boxed value.
            il.Emit(pt.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, pt);
        }
        il.Emit(OpCodes.Call, m); // call, not callvirt: the named type's own body runs
        // The thunk must leave one object on the stack, so void returns null and value types are
        // boxed.
        if (m.ReturnType == typeof(void))
            il.Emit(OpCodes.Ldnull);
        else if (m.ReturnType.IsValueType)
            il.Emit(OpCodes.Box, m.ReturnType);
        il.Emit(OpCodes.Ret);
        return (Thunk)dm.CreateDelegate(typeof(Thunk));
    }
}
