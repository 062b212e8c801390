using System.Reflection;
using System.Runtime.CompilerServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Hosting;

/// <summary>
/// Compiles the code of the given assemblies ahead of its first call, on a background thread of low
/// priority. Without it the runtime compiles each method the first time play reaches it, and the first
/// throw after launch (the ball's release, the first hit on the pins, the pinsetter's first cycle) pays
/// several milliseconds of compiling in single frames. Generic and abstract methods are left to the
/// runtime; a method that cannot be compiled ahead is skipped.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts compiling; the task ends with the number of methods compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            int count = 0;
            try
            {
                foreach (var a in assemblies) count += Compile(a);
            }
            catch (Exception e)
            {
                // Only a head start is lost: the runtime compiles what is left when it is first called.
                Log.Warning($"Compiling ahead stopped after {count} methods: {e.Message}");
            }
            done.TrySetResult(count);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static int Compile(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        int count = 0;
        foreach (var type in types)
        {
            if (type == null || type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All))
                if (Prepare(m)) count++;
            foreach (var c in type.GetConstructors(All))
                if (!c.IsStatic && Prepare(c)) count++;
        }
        return count;
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or MemberAccessException)
        {
            return false;
        }
    }
}
