namespace SundownShop;

/// <summary>A move to another view: its rule goes to <see cref="to"/>. (Moves that close once a close-up's work is
/// done say so in <see cref="Hotspot.when"/>; a tap then does nothing at all.)</summary>
public sealed class MoveMethod : Hotspot
{
    public string to = "";

    protected override Rule Own()
    {
        var rule = base.Own();
        rule.go = to;
        return rule;
    }
}
