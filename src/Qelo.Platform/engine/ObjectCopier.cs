using System.Collections;
using System.Reflection;

namespace Qelo.Platform.Engine;

/// <summary>
/// Makes the copies of <see cref="GameObject.Instantiate"/>. A component's copy is a new instance
/// (its field initialisers run) that then takes the original's public and
/// <see cref="SerializeFieldAttribute"/> fields: values, texts, object references (those into the
/// copied tree moved to the copies) and arrays or lists of them. Other fields keep their initial
/// values, so no copy shares a buffer with its original.
/// </summary>
internal static class ObjectCopier
{
    public static GameObject Copy(GameObject original, GameObject? parent)
    {
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject root = CopyTree(original, copies);
        // Quiet until the whole tree exists, so no awake call sees a half-made copy.
        root.SetActiveQuietly(false);
        root.SetParent(parent);
        foreach ((object from, object to) in copies)
            if (from is Component component) CopyFields(component, (Component)to, copies);
        root.SetActiveQuietly(original.ActiveSelf);
        root.World.ActivationChanged();
        root.World.RefreshTree(root);
        return root;
    }

    static GameObject CopyTree(GameObject original, Dictionary<object, object> copies)
    {
        var copy = new GameObject(original.Name);
        copy.SetActiveQuietly(false);
        copies[original] = copy;
        foreach (Component component in original.Components)
        {
            if (component.Destroyed) continue;
            var made = (Component)Activator.CreateInstance(component.GetType())!;
            made.SetEnabledQuietly(component.Enabled);
            copy.AttachQuietly(made);
            copies[component] = made;
        }
        foreach (GameObject child in original.Children)
        {
            if (!child.IsAlive) continue;
            GameObject childCopy = CopyTree(child, copies);
            childCopy.SetParent(copy);
            childCopy.SetActiveQuietly(child.ActiveSelf);
        }
        if (original.Parent != null) copy.SetActiveQuietly(original.ActiveSelf);
        return copy;
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> copies)
    {
        for (Type? type = from.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly) continue;
                if (!field.IsPublic && field.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                if (TryCopyValue(field.FieldType, field.GetValue(from), copies, out object? value)) field.SetValue(to, value);
            }
        }
    }

    static bool TryCopyValue(Type type, object? value, Dictionary<object, object> copies, out object? copy)
    {
        copy = value;
        if (type.IsValueType || type == typeof(string)) return true;
        if (IsEngineObject(type))
        {
            copy = Moved(value, copies);
            return true;
        }
        if (value is Array array && type.GetElementType() is { } element && Copyable(element))
        {
            var made = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) made.SetValue(Moved(array.GetValue(i), copies), i);
            copy = made;
            return true;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && Copyable(type.GetGenericArguments()[0]))
        {
            var made = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in list) made.Add(Moved(item, copies));
            copy = made;
            return true;
        }
        return false;
    }

    static bool Copyable(Type type) => type.IsValueType || type == typeof(string) || IsEngineObject(type);

    static bool IsEngineObject(Type type) => typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    static object? Moved(object? value, Dictionary<object, object> copies) =>
        value != null && copies.TryGetValue(value, out object? moved) ? moved : value;
}
