/*
 * Runs the code warm-up over the engine and this test assembly and checks that it compiles a good
 * number of methods without a warning. The nested types exist only to put awkward members in its
 * way: an abstract method, a generic method, a native import and an open generic type. Warnings
 * are gathered through the global log sink, which is reset at the end whatever happens.
 */
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Runtime;

public sealed class CodeWarmupTests
{
    // Kinds of member the warm-up must step over rather than stop at.
    public abstract class Shapes
    {
        public abstract int Corners();
        public static T Same<T>(T x) => x;
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getpid")]
        public static extern int Pid();
    }

    public sealed class Open<T>
    {
        public T? Value { get; set; }
    }

    [Fact]
    public async Task It_compiles_the_engine_and_this_assembly_on_its_own_thread_past_generic_abstract_and_native_members()
    {
        var warnings = new List<string>();
        // The lock is needed because the warm-up may log from its own thread.
        Log.Sink = (level, text) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(text); };
        try
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            var task = CodeWarmup.Start(typeof(GameLoop).Assembly, typeof(CodeWarmupTests).Assembly);
            int compiled = await task.WaitAsync(TimeSpan.FromMinutes(2));
            // The engine alone has thousands of methods with bodies.
            Assert.InRange(compiled, 2000, int.MaxValue);
            // The runtime's counter covers the whole process, not this thread, since the compiling
            // happens elsewhere. It confirms the number that the warm-up reports about itself.
            Assert.True(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - before > 500, "hardly anything was compiled");
            Assert.Empty(warnings);
        }
        finally { Log.ResetSink(); }
    }
}
