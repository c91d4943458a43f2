namespace Sundown.Engine;

/// <summary>A tap control: a tap inside its object's box calls the handler the content bound it to.</summary>
public sealed class Button : TapControl, IBindingOwner
{
    public TapBinding? onClick;

    public override void OnTap(System.Numerics.Vector2 point) => onClick?.Call(World);

    public override string Handler => onClick?.HandlerName ?? "";

    public override string HandlerName => onClick?.Method.Name ?? "";

    public override string? Argument => onClick?.ArgumentText;

    IEnumerable<TapBinding> IBindingOwner.Bindings() => onClick == null ? [] : [onClick];
}
