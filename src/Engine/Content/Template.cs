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
    IReadOnlyList<FieldValue> Fields);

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
    IReadOnlyList<FieldValue> Fields) : BoundValue;

/// <summary>Bad content: names the file and the object, so the author can find it.</summary>
public sealed class ContentException(string message) : Exception(message);
