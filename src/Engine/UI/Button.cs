namespace Sundown.Engine;

/// <summary>A tap control: a tap inside its object's box calls the handler the content bound it to.</summary>
public sealed class Button : Component, ITapTarget, IBindingOwner
{
    public TapBinding? onClick;

    public bool BlocksTaps => true;

    public void OnTap(System.Numerics.Vector2 point)
    {
        var (version, sounds) = (World.Version, World.SoundsStarted);
        onClick?.Call(World);
        World.OnButtonTapped(this, point, World.Version != version || World.SoundsStarted != sounds);
    }

    IEnumerable<TapBinding> IBindingOwner.Bindings() => onClick == null ? [] : [onClick];
}
