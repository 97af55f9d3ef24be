using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Tilvane.Util;

/// <summary>
/// Selects the objects lying inside its own box and sphere volumes (the colliders of its subtree,
/// made trigger volumes): an object counts when it or an ancestor carries a component of one of
/// <see cref="ComponentsForSelection"/> or of a type derived from one. <see cref="Refresh"/> rebuilds the selection.
/// </summary>
public class SceneObjectSelector : MethodButtonBehaviour
{
    /// <summary>Fill of the selection volumes when displayed.</summary>
    public Color colliderColor = new(0.9098039f, 0.5058824f, 1f, 0.2901961f);

    /// <summary>Outline of the selected objects' boxes when displayed.</summary>
    public Color gizmoColor = new(0.5019608f, 0.7764706f, 0.83137256f, 0.63529414f);

    /// <summary>Layers searched.</summary>
    public int layerMask = Layers.AllLayers;

    /// <summary>The selection volumes (run-time state).</summary>
    [NotStored] public List<Collider> colliders = new();

    /// <summary>Boxes of the colliders found, for display (run-time state).</summary>
    [NotStored] public List<Bounds> boundsForGizmo = new();

    [NotStored] private List<SceneObject> sceneObjects = new();

    /// <summary>Type names of the components that make an object selectable (short or full names); a component of a type derived from one counts too.</summary>
    public List<string> ComponentsForSelection = [nameof(IsoTile)];

    /// <summary>The selected objects, from the last <see cref="Refresh"/>.</summary>
    public List<SceneObject> Selected => sceneObjects;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        colliders = GetComponentsInChildren<Collider>(true).ToList();
        foreach (var c in colliders) c.IsTrigger = true;
    }

    /// <summary>Empties the selection and fills it from what overlaps the volumes now; a volume that is neither a box nor a sphere logs a warning and selects nothing.</summary>
    [MethodBTN(false)]
    public void Refresh()
    {
        sceneObjects.Clear();
        boundsForGizmo.Clear();
        colliders.RemoveAll(c => c.Alive() == null);
        foreach (var volume in colliders)
        {
            Collider[] found;
            if (volume is BoxCollider box)
                found = PhysicsWorld.OverlapBox(box.Transform.TransformPoint(box.Center), box.Size * 0.5f, Quaternion.Identity, layerMask, TriggerQueryMode.Ignore);
            else if (volume is SphereCollider sphere)
                found = PhysicsWorld.OverlapSphere(sphere.Transform.TransformPoint(sphere.Center), sphere.Radius, layerMask, TriggerQueryMode.Ignore);
            else
            {
                Log.Warning("Only BoxCollider, SphereCollider are supported.");
                continue;
            }
            foreach (var hit in found)
            {
                if (SelectableOwner(hit) is not { } owner || sceneObjects.Contains(owner)) continue;
                sceneObjects.Add(owner);
                boundsForGizmo.Add(hit.Bounds);
            }
        }
    }

    /// <summary>The object of the first selectable component type found on the collider's object or an ancestor.</summary>
    private SceneObject? SelectableOwner(Collider collider)
    {
        foreach (var typeName in ComponentsForSelection)
            for (var t = collider.Transform; t != null; t = t.Parent)
                foreach (var component in t.SceneObject.Components)
                    if (IsOrDerivesFrom(component.GetType(), typeName)) return component.SceneObject;
        return null;
    }

    /// <summary>Whether <paramref name="type"/> or one of its base types has the short or full name <paramref name="typeName"/>.</summary>
    private static bool IsOrDerivesFrom(Type type, string typeName)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.Name == typeName || t.FullName == typeName) return true;
        return false;
    }
}
