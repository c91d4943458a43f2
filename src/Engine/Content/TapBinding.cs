using System.Reflection;

namespace Sundown.Engine;

/// <summary>What a tap control calls: a handler of a component, with an optional argument fixed in the content.</summary>
public sealed class TapBinding
{
    public Type ComponentType { get; internal init; } = typeof(Component);
    public MethodInfo Method { get; internal init; } = null!;
    public string HandlerName => $"{ComponentType.Name}.{Method.Name}";

    /// <summary>The literal argument (string or int), or null.</summary>
    public object? Argument { get; internal init; }

    /// <summary>"@name" argument: an object of the template.</summary>
    public string? ArgumentObjectName { get; internal init; }

    public string? TargetName { get; internal init; }

    // Resolved per instance.
    internal Component? Target { get; set; }
    internal SceneObject? ArgumentObject { get; set; }
    internal string Origin { get; init; } = "";

    public bool TakesArgument => Method.GetParameters().Length == 1;

    /// <summary>The argument as scripts and snapshots name it.</summary>
    public string? ArgumentText => ArgumentObjectName ?? Argument?.ToString();

    internal TapBinding CloneUnresolved() => new()
    {
        ComponentType = ComponentType,
        Method = Method,
        Argument = Argument,
        ArgumentObjectName = ArgumentObjectName,
        TargetName = TargetName,
        Origin = Origin,
    };

    internal void Call(World world, params object?[] runtimeArgs)
    {
        var target = Target;
        if (target == null || target.IsRemoved || target.SceneObject.IsDestroyed)
        {
            target = TargetName != null ? world.Find(TargetName)?.GetComponent(ComponentType) : world.FindComponent<Component>(ComponentType);
            Target = target;
        }
        if (target == null)
        {
            world.Log.Error($"{Origin}: no {ComponentType.Name} to call {Method.Name} on");
            return;
        }
        // A slider passes its value; a handler that takes no argument reads the slider itself.
        object?[] args = !TakesArgument ? [] : runtimeArgs.Length > 0 ? runtimeArgs : [ArgumentObject ?? Argument];
        try
        {
            Method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

public static class WorldLookups
{
    public static Component? FindComponent<T>(this World world, Type type) where T : Component
    {
        foreach (var o in world.AllObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            var c = o.GetComponent(type);
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }
}
