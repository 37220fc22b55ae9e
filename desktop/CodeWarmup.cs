using System.Reflection;
using System.Runtime.CompilerServices;
using Nubiro.Engine;

namespace Nubiro.Desktop;

/// <summary>
/// Compiles code ahead on a worker thread, so the frames that first call it do not wait for the JIT: each method of
/// the given types (and of the types nested in them: lambdas' closures, routines) is handed to the JIT alone
/// (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/>). Nothing is run, no static constructor, no
/// scene or runtime state is read or changed, so it may overlap anything on the main thread.
/// </summary>
internal static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// What runs first once the splash has ended: the version gate and the stored-login step, the new family's
    /// registration screen they create, the host's loader and its menu (the puzzle, the kit's hub and questions come later).
    /// </summary>
    public static IEnumerable<Type> AfterTheSplash()
    {
        var host = typeof(Nubiro.HostGame.HostGameScenes).Assembly;
        var kit = typeof(Nubiro.UI.KitPanels).Assembly;
        return InNamespaces(host, "Nubiro.HostGame", "Nubiro.HostGame.Scenes", "Nubiro.HostGame.Menu", "Nubiro.HostGame.Data", "Nubiro.HostGame.Sound", "Nubiro.HostGame.Texts")
            .Concat(InNamespaces(kit, "Nubiro.OnBoarding"))
            .Concat([typeof(Nubiro.UI.NubiroSDKVerifyVersion), typeof(Nubiro.UI.SdkGameManager), typeof(Nubiro.UI.KitPanels), typeof(Nubiro.UI.NubiroWorkingScreen),
                typeof(Nubiro.UI.AccountScreens), typeof(Nubiro.UI.NubiroRegistration), typeof(Nubiro.UI.NubiroTerms)]);
    }

    /// <summary>Compiles the types' methods on a thread of its own; the task gives how many methods were compiled.</summary>
    public static Task<int> Start(string what, Func<IEnumerable<Type>> types) =>
        Task.Factory.StartNew(() =>
        {
            try { return Prepare(types()); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Compiling " + what + " ahead");
                return 0;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The types of the assembly in the namespaces named (not in the namespaces below them).</summary>
    public static IEnumerable<Type> InNamespaces(Assembly assembly, params string[] namespaces) =>
        assembly.GetTypes().Where(t => !t.IsNested && namespaces.Contains(t.Namespace, StringComparer.Ordinal));

    /// <summary>Compiles every method with a body of the types and their nested types; the number compiled.</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        var count = 0;
        foreach (var type in types) count += PrepareType(type);
        return count;
    }

    private static int PrepareType(Type type)
    {
        // Open generic code is compiled per instantiation, when it is used: none to compile here.
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        var count = 0;
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                count++;
            }
            catch (Exception)
            {
                // A method the JIT cannot take ahead (a missing optional dependency) is compiled when it is called.
            }
        }
        foreach (var nested in type.GetNestedTypes(Declared)) count += PrepareType(nested);
        return count;
    }
}
