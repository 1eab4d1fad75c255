using System.Reflection;
using Engine;

/// <summary>
/// Copies a live object tree (a row template that is a child of its dialog): names, activity,
/// layout and each component's public settable values. References to other scene objects or
/// components are left at their defaults, so a copy never points back into the original.
/// </summary>
internal static class SceneCopy
{
    /// <summary>Makes a copy of <paramref name="source"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Copy(SceneObject source, SceneObject parent)
    {
        var copy = new SceneObject(source.Name, parent);
        copy.SetActive(source.ActiveSelf);
        copy.Layer = source.Layer;
        if (source.HasRect)
        {
            copy.Rect.CopyFrom(source.Rect);
        }

        foreach (var component in source.Components)
        {
            var type = component.GetType();
            if (type.GetConstructor(Type.EmptyTypes) == null)
            {
                continue;
            }

            var target = copy.GetComponent(type) ?? copy.AddComponent(type);
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length != 0 || p.Name == nameof(EngineObject.Name) || p.SetMethod?.IsPublic != true || typeof(EngineObject).IsAssignableFrom(p.PropertyType))
                {
                    continue;
                }

                p.SetValue(target, p.GetValue(component));
            }
        }

        foreach (var child in source.Children)
        {
            if (child.IsAlive)
            {
                Copy(child, copy);
            }
        }

        return copy;
    }
}
