using System.Collections.Concurrent;
using System.Reflection;

namespace Oradel.Engine;

/// <summary>Component types by their short or full name, across the loaded assemblies.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new();
    private static readonly ConcurrentDictionary<Assembly, Type[]> InAssembly = new();
    private static readonly Assembly Engine = typeof(Component).Assembly;

    public static Type Find(string name) => Cache.GetOrAdd(name, n =>
    {
        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(MayDefineComponents)
            .SelectMany(a => InAssembly.GetOrAdd(a, ComponentsOf))
            .Where(t => t.Name == n || t.FullName == n)
            .ToList();
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw new FormatException($"no component type named {n}"),
            _ => throw new FormatException($"component type name {n} is ambiguous: {string.Join(", ", matches.Select(m => m.FullName))}"),
        };
    });

    // Only an assembly built against the engine can derive from its Component; reading the types of
    // every framework and library assembly loaded by then took hundreds of milliseconds at start.
    private static bool MayDefineComponents(Assembly assembly) =>
        !assembly.IsDynamic && (assembly == Engine || assembly.GetReferencedAssemblies().Any(r => r.Name == Engine.GetName().Name));

    private static Type[] ComponentsOf(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        return types.Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).ToArray();
    }
}
