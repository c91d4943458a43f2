using System.Diagnostics.CodeAnalysis;

namespace Sundown.Engine;

/// <summary>A class content can name (a component, or a value class such as an animation track), listed at build
/// time in each assembly's generated <c>ContentTypes.All</c>. The members the content binding reaches are kept by
/// the trimmer because the type travels with this annotation.</summary>
public readonly struct ContentType([DynamicallyAccessedMembers(ContentType.Members)] Type type)
{
    /// <summary>What binding reaches: the constructor that makes an instance, the fields and properties content
    /// sets, the handlers it calls, and the hooks and timed calls the engine finds by name.</summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods;

    [DynamicallyAccessedMembers(Members)]
    public Type Type { get; } = type;
}

/// <summary>Marks a class whose instances content writes as a nested object of fields (a value, not a component).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentValueAttribute : Attribute;
