using System.Reflection;
using System.Runtime.CompilerServices;
using Quibboku.Puzzles;

namespace Quibboku.Tools;

/// <summary>
/// Compiles the methods a query runs for every line, each on a thread of its own, as the query
/// starts: one after another on the first line they would hold up a short run by as long as the
/// run itself. Only the methods marked to be compiled optimised at once are taken.
/// </summary>
internal static class HotMethods
{
    private static readonly Type[] Owners = [typeof(SudokuBandSolver), typeof(PuzzleQueries), typeof(PuzzleLine), typeof(LineChunks)];

    private static int s_started;

    /// <summary>Starts compiling them in the background, once per process.</summary>
    public static void StartCompiling()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0)
            return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var owner in Owners)
        {
            foreach (var method in owner.GetMethods(all))
            {
                if (method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0)
                    continue;
                ThreadPool.UnsafeQueueUserWorkItem(_ => compile(method), null);
            }
        }
    }

    private static void compile(MethodInfo method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            // A runtime without a compiler to ask (ahead-of-time builds): the first call compiles it, or nothing has to.
        }
    }
}
