using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>What a template declares, read through the component's own fields without making the template.</summary>
public sealed class TemplateValuesTests
{
    [Fact]
    public void A_declared_control_reads_as_its_own_class_with_literals_and_records_set_and_references_unset()
    {
        var resources = new Resources(GameBoot.DefaultContentRoot, GameBoot.Registry);
        var portrait = resources.LoadTemplate("gameScenes/room2")!.Root.SelfAndDescendants().Single(o => o.Name == "portrait")
            .Components.Single(c => c.Type == typeof(Hotspot));

        var control = portrait.Values<Hotspot>();

        Assert.Equal("OpenPortrait", control.id);
        Assert.Equal("3=", control.when.ToString());
        Assert.Equal("The shopkeeper smiles down from his frame.", control.refused.say.en);
        // "@up_portrait" names an object, which exists only once the view is made.
        Assert.Empty(control.show);
        // Each read is an instance of its own: changing one changes neither the template nor the next.
        control.id = "changed";
        Assert.Equal("OpenPortrait", portrait.Values<Hotspot>().id);
        Assert.Throws<InvalidOperationException>(() => portrait.Values<Image>());
    }

    [Fact]
    public void A_nested_record_reads_as_its_own_class_and_as_no_other()
    {
        var resources = new Resources(GameBoot.DefaultContentRoot, GameBoot.Registry);
        var portrait = resources.LoadTemplate("gameScenes/room2")!.Root.SelfAndDescendants().Single(o => o.Name == "portrait")
            .Components.Single(c => c.Type == typeof(Hotspot));
        var refused = portrait.Fields.Select(f => f.Value).OfType<StructValue>().Single(v => v.Type == typeof(Rule));

        Assert.Equal("The shopkeeper smiles down from his frame.", refused.Values<Rule>().say.en);
        Assert.NotSame(refused.Values<Rule>(), refused.Values<Rule>());
        Assert.Throws<InvalidOperationException>(() => refused.Values<Line>());
    }
}
