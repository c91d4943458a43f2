using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Sundown.Engine;

/// <summary>An authored template, parsed and checked: immutable; <see cref="Instantiator"/> makes live objects from it.</summary>
public sealed record Template(string ResourcePath, string FilePath, ObjectTemplate Root);

public sealed record ObjectTemplate(
    string Name,
    string Tag,
    bool Active,
    Rect Rect,
    Vector2 Scale,
    IReadOnlyList<ComponentTemplate> Components,
    IReadOnlyList<ObjectTemplate> Children)
{
    /// <summary>Declared by a scene as a target that the templates shown in it (views, panels) may call.</summary>
    public bool Exported { get; init; }

    /// <summary>Where the object is written in its file (1-based), for messages about it.</summary>
    public int Line { get; init; } = 1;

    public IEnumerable<ObjectTemplate> SelfAndDescendants() => Children.SelectMany(c => c.SelfAndDescendants()).Prepend(this);
}

public sealed record ComponentTemplate(
    [DynamicallyAccessedMembers(ContentType.Members)][property: DynamicallyAccessedMembers(ContentType.Members)] Type Type,
    IReadOnlyList<FieldValue> Fields)
{
    /// <summary>The component as the content sets it, on an instance no world holds: what a template declares,
    /// read through the class's own fields without making the template. Literals, and lists and records of them,
    /// are set; a field that refers to objects keeps its default, there being no objects yet.</summary>
    public T Values<T>() where T : Component
    {
        if (!Type.IsAssignableTo(typeof(T)))
        {
            throw new InvalidOperationException($"a {Type.Name} is no {typeof(T).Name}");
        }
        var component = (T)Activator.CreateInstance(Type)!;
        foreach (var f in Fields)
        {
            if (Detached(f.Value, out var value))
            {
                f.Set(component, value);
            }
        }
        return component;
    }

    internal static bool Detached(BoundValue bound, out object? value)
    {
        value = null;
        switch (bound)
        {
            case LiteralValue { Value: TapBinding tap }:
                value = tap.CloneUnresolved();
                return true;
            case LiteralValue literal:
                value = literal.Value;
                return true;
            case ArrayValue list:
                var array = Array.CreateInstanceFromArrayType(list.ArrayType, list.Items.Count);
                for (var i = 0; i < list.Items.Count; i++)
                {
                    if (!Detached(list.Items[i], out var item))
                    {
                        return false;
                    }
                    array.SetValue(item, i);
                }
                value = array;
                return true;
            case StructValue record:
                var instance = Activator.CreateInstance(record.Type)!;
                foreach (var f in record.Fields)
                {
                    if (Detached(f.Value, out var v))
                    {
                        f.Set(instance, v);
                    }
                }
                value = instance;
                return true;
            default:
                return false;
        }
    }
}

public sealed record FieldValue(MemberInfo Member, BoundValue Value)
{
    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    public void Set(object target, object? value)
    {
        if (Member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)Member).SetValue(target, value);
        }
    }
}

/// <summary>A value from the content, ready to be put into a field.</summary>
public abstract record BoundValue;

public sealed record LiteralValue(object? Value) : BoundValue;

/// <summary>"@name": an object of the same template, or the component of the field's type on it.</summary>
public sealed record ObjectRefValue(string Name, Type? ComponentType) : BoundValue;

/// <summary>A list: <paramref name="ArrayType"/> is the field's own array type, made without new code at run time.</summary>
public sealed record ArrayValue(Type ArrayType, IReadOnlyList<BoundValue> Items) : BoundValue;

/// <summary>A nested record of fields (a tap binding, an animation track).</summary>
public sealed record StructValue(
    [DynamicallyAccessedMembers(ContentType.Members)][property: DynamicallyAccessedMembers(ContentType.Members)] Type Type,
    IReadOnlyList<FieldValue> Fields) : BoundValue
{
    /// <summary>The record as the content sets it, read like <see cref="ComponentTemplate.Values{T}"/>.</summary>
    public T Values<T>() where T : class
    {
        ComponentTemplate.Detached(this, out var value);
        return value as T ?? throw new InvalidOperationException($"a {Type.Name} is no {typeof(T).Name}");
    }
}

/// <summary>Bad content: names the file and the object, so the author can find it.</summary>
public sealed class ContentException(string message) : Exception(message);
