/*
 * Looks up registered C# objects by Java class name and calls their public methods through
 * reflection. OpenClass returns a counted handle; its CallStatic, like Call on an object handle,
 * goes through Invoke, which unwraps handle arguments, picks a method, runs it and wraps the
 * result. An unknown class, an unmatched method or an exception in the called method surfaces as
 * AndroidJavaException. Class handles must be disposed for the open count to fall; object handles
 * are not counted.
 */
using System.Reflection;

namespace Oradel.Engine;

/// <summary>
/// An Android side made of C# classes, found by their Java names. Calls are matched by method name and
/// argument types when they are made, as a Java bridge resolves them; objects other than strings and
/// numbers travel as <see cref="IAndroidObject"/> handles. The UI thread is the scene's main-thread queue.
/// </summary>
public sealed class ManagedAndroidBridge : IAndroidBridge
{
    private readonly Dictionary<string, IJavaClass> _classes;
    private int _openHandles;

    public ManagedAndroidBridge(AndroidActivity? activity, params IEnumerable<IJavaClass> classes)
    {
        // Names are compared exactly; two classes with the same Java name make ToDictionary throw,
        // so construction fails.
        _classes = classes.ToDictionary(c => c.JavaClassName, StringComparer.Ordinal);
        CurrentActivity = activity is null ? null : new ObjectHandle(activity);
    }

    public IAndroidObject? CurrentActivity { get; set; }

    /// <summary>Class handles opened and not yet disposed.</summary>
    public int OpenHandleCount => _openHandles;

    public IAndroidClass OpenClass(string className)
    {
        if (!_classes.TryGetValue(className, out var javaClass))
            throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        // Counted only after the lookup succeeded, so a failed open leaves nothing to give back.
        Interlocked.Increment(ref _openHandles);
        return new ClassHandle(this, javaClass);
    }

    public void RunOnUiThread(IAndroidObject activity, Action action) => Scene.Current.Posted.Post(action);

    private static object? Invoke(object target, string owner, string method, object?[] args)
    {
        var values = args.Select(a => a is ObjectHandle handle ? handle.Target : a).ToArray();
        // Property accessors and methods declared by object itself are not callable. Where null
        // fits several overloads, the first that reflection lists wins.
        var match = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == method && !m.IsSpecialName && m.DeclaringType != typeof(object) && Accepts(m.GetParameters(), values))
            ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: {owner}.{method}({string.Join(", ", values.Select(v => v?.GetType().Name ?? "null"))})");
        object? result;
        try { result = match.Invoke(target, values); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw new AndroidJavaException($"{owner}.{method}: {inner.Message}", inner);
        }
        // An enum or decimal is not a primitive to reflection, so it goes back as a handle too.
        return result is null or string || result.GetType().IsPrimitive ? result : new ObjectHandle(result);
    }

    /// <summary>
    /// Types must fit without conversion: an int 5 passed for a long parameter is no match and ends
    /// in NoSuchMethodError. Null fits only reference-type parameters.
    /// </summary>
    private static bool Accepts(ParameterInfo[] parameters, object?[] values) =>
        parameters.Length == values.Length
        && parameters.Zip(values).All(p => p.Second is null ? !p.First.ParameterType.IsValueType : p.First.ParameterType.IsInstanceOfType(p.Second));

    private sealed class ClassHandle(ManagedAndroidBridge bridge, IJavaClass javaClass) : IAndroidClass
    {
        private bool _disposed;

        public string ClassName => javaClass.JavaClassName;

        public T CallStatic<T>(string method, params object?[] args)
        {
            var result = Call(method, args);
            if (result is T typed) return typed;
            // A void method also yields null, which passes when T is string but throws when T is
            // int.
            if (result is null && default(T) is null) return default!;
            throw new AndroidJavaException($"{ClassName}.{method} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}");
        }

        public void CallStatic(string method, params object?[] args) => Call(method, args);

        private object? Call(string method, object?[] args)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Invoke(javaClass, ClassName, method, args);
        }

        public void Dispose()
        {
            // A repeated Dispose must not lower the count again.
            if (_disposed) return;
            _disposed = true;
            Interlocked.Decrement(ref bridge._openHandles);
        }
    }

    private sealed class ObjectHandle(object target) : IAndroidObject
    {
        public object Target { get; } = target;

        public void Call(string method, params object?[] args) => Invoke(Target, Target.GetType().Name, method, args);
    }
}
