/*
 * Creates, finds, copies and destroys the loop's scene objects. Instantiate works in two passes:
 * CopyTree builds the new tree and records each original with its copy, then Remap points the
 * copies' fields at the new tree, and only after that may creation callbacks run. Destroy merely
 * queues an object; Frame later hands it to DestroyNow, which takes the children first and then
 * runs the callbacks and unlists everything. Until then a queued object can still be found and
 * still gets its callbacks.
 */
using System.Collections;
using System.Reflection;

namespace HopTower.Engine;

// Objects: creation, look-up, copies and destruction.
public sealed partial class GameLoop
{
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, nextSerial++);
        objects.Add(o);
        StructureVersion++;
        if (parent is not null) parent.AddChildRaw(o);
        return o;
    }

    /// <summary>The first active object of that name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindIncludingInactive(string name)
    {
        // Objects are searched in creation order, and one waiting in pendingDestroy still matches.
        foreach (var o in objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>The first behaviour of type T on an active object.</summary>
    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        // Any class or interface can serve as T, and the behaviour added earliest wins.
        foreach (var b in behaviours)
            if (b is T t && !b.IsRemoved && !b.Object.IsDestroyed && (includeInactive || b.Object.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var b in behaviours)
            if (b is T t && !b.IsRemoved && !b.Object.IsDestroyed && (includeInactive || b.Object.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>A deep copy of a template object with its children and behaviours.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        // Keys compare by identity, so a type with its own Equals cannot merge two originals.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Inside a scene build or another Instantiate the flag is already true; it then stays
        // true, and the outer caller does the flush.
        var wasBuilding = building;
        building = true;
        var copy = CopyTree(template, parent, map);
        // Runs after the whole tree is copied, so a reference to a later sibling already has its
        // entry in the map.
        foreach (var pair in map)
            if (pair.Key is Behaviour original) Remap((Behaviour)pair.Value, original, map);
        building = wasBuilding;
        if (!building) FlushBuilt();
        return copy;
    }

    private SceneObject CopyTree(SceneObject t, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = Create(t.Name, parent);
        map[t] = o;
        o.Tag = t.Tag;
        o.Layer = t.Layer;
        o.CopyTransformFrom(t);
        // A copy of a switched-off template stays off, and its behaviours are not created until it
        // is activated.
        o.SetActiveRaw(t.ActiveSelf);
        foreach (var b in t.Behaviours)
        {
            if (b.IsRemoved) continue;
            var c = b.CopyShallow();
            map[b] = c;
            o.Add(c);
        }
        foreach (var child in t.Children)
            if (!child.IsDestroyed) CopyTree(child, o, map);
        return o;
    }

    private static void Remap(Behaviour copy, Behaviour original, Dictionary<object, object> map)
    {
        // DeclaredOnly lists just one type's own fields, and private fields of a base are not
        // reported through a derived type, so each level is visited up to Behaviour.
        for (var type = copy.GetType(); type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(copy);
                if (v is SceneObject or Behaviour)
                {
                    // A reference to something outside the copied tree has no entry and goes on
                    // pointing at the same object.
                    if (map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
                }
                else if (v is Array arr && (typeof(SceneObject).IsAssignableFrom(arr.GetType().GetElementType()) || typeof(Behaviour).IsAssignableFrom(arr.GetType().GetElementType())))
                {
                    // The shallow copy shares its array with the template, so writing into it
                    // directly would change the template too.
                    var na = (Array)arr.Clone();
                    for (var i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is { } e && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                    f.SetValue(copy, na);
                }
                else if (v is IList list && v.GetType().IsGenericType &&
                         (typeof(SceneObject).IsAssignableFrom(v.GetType().GetGenericArguments()[0]) || typeof(Behaviour).IsAssignableFrom(v.GetType().GetGenericArguments()[0])))
                {
                    // A new list for the same reason: [A, X], with A in the tree and X outside,
                    // becomes [copy of A, X]. The field's list type needs a parameterless
                    // constructor.
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(copy, nl);
                }
            }
        }
        // Called once this copy's fields are remapped; other behaviours in the tree may still hold
        // references to the template. An exception here reaches the caller of Instantiate.
        copy.CallCopied(original);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        // Frame empties this list before destroying, so a Destroy made from a destroy callback
        // there waits for the next frame.
        pendingDestroy.Add(o);
    }

    private void DestroyNow(SceneObject o)
    {
        // A parent and its child can both be queued; the parent's turn takes the child along, and
        // the child's own turn ends here.
        if (o.IsDestroyed) return;
        foreach (var c in o.Children.ToArray()) DestroyNow(c);
        // Read before the callbacks, which could change it. A behaviour never created on an
        // inactive object gets no destroy callback.
        var wasActive = o.ActiveInHierarchy;
        foreach (var b in o.Behaviours.ToArray())
        {
            if (b.IsActiveNow) Deactivate(b);
            if (b.IsCreated || wasActive) SafeCall(b, static x => x.CallDestroyed(), "destroy");
            Retire(b);
        }
        // Marked only after the callbacks, so they still see an object that is not destroyed.
        o.MarkDestroyed();
        o.DetachFromParent();
        objects.Remove(o);
        StructureVersion++;
    }
}
