/*
 * Builds the live objects of a parsed template in passes whose order matters. Build first creates
 * the whole tree, recording objects by name and in a list, so that any object can then be referred
 * to. Instantiate next sets component fields through Resolve, then gives tap bindings their
 * targets through ResolveTap, and only then wakes components, whose hooks thus find fields and
 * targets in place. The template is only read and may serve many instances, so arrays, nested
 * values and tap bindings are made anew for each one.
 */
using System.Numerics;

namespace Sundown.Engine;

/// <summary>Makes live objects from a template: builds the tree, sets the content's field values, resolves
/// references within the instance, then runs the creation hooks of everything shown.</summary>
internal static class Instantiator
{
    public static SceneObject Instantiate(World world, Template template, SceneObject? parent)
    {
        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var built = new List<(SceneObject Obj, ObjectTemplate Tpl)>();
        var root = Build(world, template.Root, parent, byName, built);
        root.TemplatePath = template.ResourcePath;
        // Waits until the tree is complete, because a field may refer to an object that comes
        // later in the template.
        foreach (var (obj, tpl) in built)
        {
            for (var i = 0; i < tpl.Components.Count; i++)
            {
                // Pairs by index: Build attached the components in the template's order, and
                // nothing may add or reorder them before this loop.
                var component = obj.Components[i];
                foreach (var field in tpl.Components[i].Fields)
                {
                    field.Set(component, Resolve(world, template, obj, field.Value, byName));
                }
            }
        }
        // Needs the fields set, since the bindings an owner returns are the clones that Resolve
        // put there.
        foreach (var (obj, _) in built)
        {
            foreach (var c in obj.Components)
            {
                if (c is IBindingOwner owner)
                {
                    foreach (var binding in owner.Bindings())
                    {
                        ResolveTap(obj, binding, byName);
                    }
                }
            }
        }
        if (root.ActiveInHierarchy)
        {
            world.WakeSubtree(root);
        }
        // Components with WakesHidden are woken even under an inactive root. A hook that ran
        // earlier may have destroyed an object, so each is checked just before its turn.
        foreach (var (obj, _) in built)
        {
            foreach (var c in obj.Components)
            {
                if (c.WakesHidden && !obj.IsDestroyed)
                {
                    world.Wake(c);
                }
            }
        }
        return root;
    }

    private static SceneObject Build(World world, ObjectTemplate tpl, SceneObject? parent, Dictionary<string, SceneObject> byName, List<(SceneObject, ObjectTemplate)> built)
    {
        var obj = world.CreateObject(tpl.Name, parent);
        obj.Tag = tpl.Tag;
        obj.LocalPosition = new Vector2(tpl.Rect.X, tpl.Rect.Y);
        obj.Size = new Vector2(tpl.Rect.Width, tpl.Rect.Height);
        obj.LocalScale = tpl.Scale;
        if (!tpl.Active)
        {
            obj.SetActive(false);
        }
        byName.TryAdd(tpl.Name, obj);
        foreach (var ct in tpl.Components)
        {
            // Needs a parameterless constructor; the content's values come later, in Instantiate.
            var component = (Component)Activator.CreateInstance(ct.Type)!;
            obj.AttachComponent(component);
        }
        built.Add((obj, tpl));
        foreach (var child in tpl.Children)
        {
            Build(world, child, obj, byName, built);
        }
        return obj;
    }

    private static object? Resolve(World world, Template template, SceneObject where, BoundValue value, Dictionary<string, SceneObject> byName)
    {
        switch (value)
        {
            case LiteralValue { Value: TapBinding tap }:
                // ResolveTap writes the target into the binding, so sharing the template's own
                // would let one instance overwrite another's.
                return tap.CloneUnresolved();
            case LiteralValue lit:
                return lit.Value;
            case ObjectRefValue r:
                // The name is present, because the parser's CheckReferences has refused unknown
                // ones.
                var obj = byName[r.Name];
                if (r.ComponentType == null)
                {
                    return obj;
                }
                return obj.GetComponent(r.ComponentType)
                    ?? throw new ContentException($"{template.FilePath}: object '{where.Name}': '@{r.Name}' has no {r.ComponentType.Name}");
            case ArrayValue arr:
                var array = Array.CreateInstanceFromArrayType(arr.ArrayType, arr.Items.Count);
                for (var i = 0; i < arr.Items.Count; i++)
                {
                    array.SetValue(Resolve(world, template, where, arr.Items[i], byName), i);
                }
                return array;
            case StructValue s:
                // Held as object, so that for a struct type the sets below all write into the same
                // box.
                var instance = Activator.CreateInstance(s.Type)!;
                foreach (var f in s.Fields)
                {
                    f.Set(instance, Resolve(world, template, where, f.Value, byName));
                }
                return instance;
            default:
                throw new InvalidOperationException(value.ToString());
        }
    }

    private static void ResolveTap(SceneObject where, TapBinding binding, Dictionary<string, SceneObject> byName)
    {
        if (binding.ArgumentObjectName != null)
        {
            binding.ArgumentObject = byName[binding.ArgumentObjectName];
        }
        if (binding.TargetName != null)
        {
            // Outside the template the target is looked up in the scene when first tapped.
            binding.Target = byName.TryGetValue(binding.TargetName, out var t) ? t.GetComponent(binding.ComponentType) : null;
            return;
        }
        // With no target named, the nearest component wins: the object itself, then its parents,
        // which may lie above the template's root. Failing that, the instance's named objects are
        // tried; if none fits, Target stays null and TapBinding.Call searches the world.
        for (var o = where; o != null; o = o.Parent)
        {
            var c = o.GetComponent(binding.ComponentType);
            if (c != null)
            {
                binding.Target = c;
                return;
            }
        }
        foreach (var o in byName.Values)
        {
            var c = o.GetComponent(binding.ComponentType);
            if (c != null)
            {
                binding.Target = c;
                return;
            }
        }
    }
}

/// <summary>A component whose content holds tap bindings to resolve per instance.</summary>
internal interface IBindingOwner
{
    /// <summary>
    /// Must return the component's own binding objects, not copies, since ResolveTap stores the
    /// target in them.
    /// </summary>
    IEnumerable<TapBinding> Bindings();
}
