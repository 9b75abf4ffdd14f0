using System.Collections;
using System.Reflection;

namespace HopTower.Engine;

/// <summary>
/// Marks a reference field that the behaviour sets itself (when it is created, activated or
/// started), not the scene; the wiring check after a scene build leaves it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotWiredAttribute : Attribute;

/// <summary>A reference field of a behaviour that its scene left unset.</summary>
public sealed record UnwiredField(string ObjectPath, string Behaviour, string Field, string What)
{
    public override string ToString() => $"{ObjectPath}: {Behaviour}.{Field} {What}";
}

/// <summary>A scene build left references of its behaviours unset.</summary>
public sealed class SceneWiringException(string scene, IReadOnlyList<UnwiredField> fields)
    : Exception($"Scene '{scene}' is not wired: {string.Join("; ", fields)}")
{
    public IReadOnlyList<UnwiredField> Fields { get; } = fields;
}

/// <summary>
/// The check that runs after each scene build: every public field of every behaviour that
/// refers to scene parts (a scene object, a behaviour, or an array or list of them) and is
/// declared non-nullable must be set, and an array or list must hold no empty slot. A field
/// declared nullable is optional; one marked <see cref="NotWiredAttribute"/> is the
/// behaviour's own business.
/// </summary>
public static class SceneWiring
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();
    private static readonly object gate = new();

    public static List<UnwiredField> Check(IEnumerable<Behaviour> behaviours)
    {
        ArgumentNullException.ThrowIfNull(behaviours);
        var found = new List<UnwiredField>();
        foreach (var b in behaviours)
            foreach (var f in WiredFields(b.GetType()))
            {
                var what = Problem(f.GetValue(b));
                if (what is not null) found.Add(new UnwiredField(PathOf(b.Object), b.GetType().Name, f.Name, what));
            }
        return found;
    }

    /// <summary>The fields of a behaviour type that its scene must set.</summary>
    public static FieldInfo[] WiredFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            if (fieldsByType.TryGetValue(type, out var cached)) return cached;
            var nullability = new NullabilityInfoContext();
            var list = new List<FieldInfo>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsInitOnly || !RefersToSceneParts(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotWiredAttribute), inherit: false)) continue;
                if (nullability.Create(f).WriteState != NullabilityState.NotNull) continue;
                list.Add(f);
            }
            return fieldsByType[type] = list.ToArray();
        }
    }

    private static bool IsScenePart(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t);

    private static bool RefersToSceneParts(Type t) =>
        IsScenePart(t)
        || (t.IsArray && IsScenePart(t.GetElementType()!))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsScenePart(t.GetGenericArguments()[0]));

    private static string? Problem(object? value)
    {
        if (value is null) return "is not set";
        if (value is IList list)
            for (var i = 0; i < list.Count; i++)
                if (list[i] is null) return $"has nothing in slot {i}";
        return null;
    }

    /// <summary>"Canvas/LeftButton": the object's name under its parents'.</summary>
    public static string PathOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var path = o.Name;
        for (var p = o.Parent; p is not null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }
}
