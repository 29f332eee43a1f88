using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lantoria.Engine.Scene;

/// <summary>Leaves a field as it is when a view tree is cloned: the copy shares the original's view, component or list.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class KeepOnCloneAttribute : Attribute { }

/// <summary>
/// Points the references of a cloned component into the copied subtree, by its fields: every field holding a view
/// or a component (whatever its declared type) gets the copy of it, and every list or array of views or components
/// becomes a new one of their copies. References outside the subtree stay as they are.
/// Fields of <see cref="Component"/> itself and fields marked <see cref="KeepOnCloneAttribute"/> are left alone.
/// </summary>
public static class ReferenceRemap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Apply(Component clone, CloneMap map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            var mapped = Map(value, field.FieldType, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(clone, mapped);
        }
    }

    private static object? Map(object? value, Type declared, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case ViewObject view: return map.View(view);
            case Component component: return map.Of(component);
            case Array array when IsReferenceElement(array.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i), copy.GetType().GetElementType()!, map), i);
                return copy;
            }
            case IList list when value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>)
                                 && IsReferenceElement(t.GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Map(item, t.GetGenericArguments()[0], map));
                return copy;
            }
            default: return value;
        }
    }

    // Lists and arrays are copied only when they can hold views or components.
    private static bool IsReferenceElement(Type element) =>
        typeof(ViewObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element) || element.IsInterface || element == typeof(object);

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var at = t; at != null && at != typeof(Component); at = at.BaseType)
        {
            foreach (var field in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly && field.FieldType.IsValueType) continue;
                if (field.FieldType.IsValueType || field.FieldType == typeof(string) || typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                if (field.IsDefined(typeof(KeepOnCloneAttribute)) || PropertyOf(field)?.IsDefined(typeof(KeepOnCloneAttribute)) == true) continue;
                if (!CanHoldReference(field.FieldType)) continue;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    });

    private static bool CanHoldReference(Type declared) =>
        typeof(ViewObject).IsAssignableFrom(declared) || typeof(Component).IsAssignableFrom(declared)
        || declared.IsInterface || declared == typeof(object)
        || (declared.IsArray && IsReferenceElement(declared.GetElementType()!))
        || (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceElement(declared.GetGenericArguments()[0]));

    /// <summary>The auto-property whose compiler-made backing field this is, if any.</summary>
    private static PropertyInfo? PropertyOf(FieldInfo field)
    {
        if (!field.Name.StartsWith('<')) return null;
        var end = field.Name.IndexOf('>');
        return end > 1 ? field.DeclaringType!.GetProperty(field.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) : null;
    }
}
