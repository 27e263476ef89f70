using System.Collections.Concurrent;

namespace Oradel.Engine;

/// <summary>Component types by their short or full name, across the loaded assemblies.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new();

    public static Type Find(string name) => Cache.GetOrAdd(name, n =>
    {
        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(a => { try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); } })
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && (t.Name == n || t.FullName == n))
            .ToList();
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw new FormatException($"no component type named {n}"),
            _ => throw new FormatException($"component type name {n} is ambiguous: {string.Join(", ", matches.Select(m => m.FullName))}"),
        };
    });
}
