/*
 * Turns a node tree into live scene objects in three passes. Build creates objects and components
 * depth first, setting plain values at once and queueing references to other objects. Instantiate
 * then resolves the queue against the finished tree, and last wakes the tree so hooks see complete
 * data. An unknown type, an unknown member or an unresolvable reference is logged and skipped, and
 * the rest of the copy is still made.
 */
namespace Engine;

/// <summary>
/// A parsed object template: a node tree from which copies are made. Components are bound by
/// type name when a copy is made, so types from assemblies loaded later are found too.
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string name, TemplateNode root, IReadOnlyList<string> assetReferences)
    {
        Name = name;
        Root = root;
        AssetReferences = assetReferences;
    }

    /// <summary>Resolves asset paths found in templates; the bundle runtime sets it.</summary>
    public static IAssetResolver? AssetResolver { get; set; }

    /// <summary>The template's name; every copy's root object carries it.</summary>
    public string Name { get; }

    /// <summary>The root node.</summary>
    public TemplateNode Root { get; }

    /// <summary>Every asset path the template refers to, in file order (duplicates kept).</summary>
    public IReadOnlyList<string> AssetReferences { get; }

    /// <summary>
    /// Makes a copy under a parent (null: a scene root). The copy keeps the template's local
    /// layout; creation hooks run once the whole tree and its values are in place.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        // References wait here because a target may not exist yet: a component in the first child
        // can name the second child, which is built later.
        var pending = new List<(Component Owner, System.Reflection.MemberInfo Member, PendingReference Ref, string NodePath)>();
        var root = Build(Root, parent, pending, isRoot: true);
        foreach (var (owner, member, reference, nodePath) in pending)
        {
            ResolveReference(root, owner, member, reference, nodePath);
        }

        // Must come last: Build adds components with their hooks held back, so waking earlier
        // would expose members whose references are still unset.
        EngineHost.Require().World.AwakenTree(root);
        return root;
    }

    /// <summary>
    /// Builds one node and, recursively, its children; references found on the way go into the
    /// shared pending list instead of being set.
    /// </summary>
    private SceneObject Build(TemplateNode node, SceneObject? parent, List<(Component, System.Reflection.MemberInfo, PendingReference, string)> pending, bool isRoot)
    {
        var obj = new SceneObject(isRoot ? Name : node.Name, parent);
        obj.InitActivity(node.Active);
        obj.Layer = node.Layer;
        if (node.Rect != null)
        {
            obj.Rect.CopyFrom(node.Rect);
        }

        if (node.Pose != null)
        {
            obj.Pose.CopyFrom(node.Pose);
        }

        var world = obj.World;
        foreach (var tc in node.Components)
        {
            var type = TypeFinder.FindComponentType(tc.TypeName);
            if (type == null)
            {
                EngineLog.Error($"Template '{Name}' node '{node.Path}': unknown component type '{tc.TypeName}'; the copy is made without it");
                continue;
            }

            Component c;
            try
            {
                // Reflection wraps an exception thrown by a component's constructor in
                // TargetInvocationException, so the log line prefers the inner message.
                c = obj.CreateComponent(type);
            }
            catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
            {
                EngineLog.Error($"Template '{Name}' node '{node.Path}': component {type.FullName} could not be created: {ex.InnerException?.Message ?? ex.Message}");
                continue;
            }

            c.SetEnabledSilently(tc.Enabled);
            foreach (var (fieldName, value) in tc.Fields)
            {
                var member = MemberFinder.Find(type, fieldName);
                if (member == null)
                {
                    EngineLog.Error($"Template '{Name}' node '{node.Path}': {type.Name} has no public field or property \"{fieldName}\"; ignored");
                    continue;
                }

                if (!ValueConverter.TryConvert(value, MemberFinder.TypeOf(member), AssetResolver, out var converted, out var error))
                {
                    EngineLog.Error($"Template '{Name}' node '{node.Path}': {type.Name}.{fieldName}: {error}; ignored");
                    continue;
                }

                // Only a path so far, not a value the member can hold. Since queued references are
                // set after all plain values, a reference wins over a plain value for the same
                // member, whatever their order in the node.
                if (converted is PendingReference r)
                {
                    pending.Add((c, member, r, node.Path));
                    continue;
                }

                // A value the member rejects or a setter that throws costs only this member; the
                // remaining fields are still applied.
                try
                {
                    MemberFinder.Set(member, c, converted);
                }
                catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    EngineLog.Error($"Template '{Name}' node '{node.Path}': {type.Name}.{fieldName} could not be set: {ex.InnerException?.Message ?? ex.Message}");
                }
            }

            // Registered only after its plain fields are set, and without hooks, which wait for
            // the whole tree.
            world.ComponentAdded(c, runHooks: false);
        }

        foreach (var child in node.Children)
        {
            Build(child, obj, pending, isRoot: false);
        }

        return obj;
    }

    /// <summary>
    /// Sets one queued member to an object of this copy or to a component on it. The node path
    /// serves only the error messages.
    /// </summary>
    private void ResolveReference(SceneObject root, Component owner, System.Reflection.MemberInfo member, PendingReference r, string nodePath)
    {
        // Paths start at the copy's root, not at the node holding the reference; an empty path or
        // "." means the root itself.
        var target = r.Path is "" or "." ? root : root.FindChild(r.Path);
        if (target == null)
        {
            EngineLog.Error($"Template '{Name}' node '{nodePath}': reference \"{r.Path}\" names no object in the copy; ignored");
            return;
        }

        object? value = target;
        // A member typed as a scene object takes the target directly; any other type needs a
        // component from it.
        if (!typeof(SceneObject).IsAssignableFrom(r.MemberType))
        {
            // A component type named in the reference takes precedence over the member's own type.
            // For a member of type Component with SoundPlayer named, the SoundPlayer is fetched
            // and then checked to fit the member. An unknown type name gives null and ends in the
            // error below.
            var wanted = r.ComponentType != null ? TypeFinder.FindComponentType(r.ComponentType) : r.MemberType;
            value = wanted == null ? null : target.GetComponent(wanted);
            if (value == null || !r.MemberType.IsInstanceOfType(value))
            {
                EngineLog.Error($"Template '{Name}' node '{nodePath}': \"{r.Path}\" has no {r.ComponentType ?? r.MemberType.Name} component; ignored");
                return;
            }
        }

        MemberFinder.Set(member, owner, value);
    }
}
