/*
 * Stores each object's placement relative to its parent and derives world values on demand by
 * recursing up the parent chain. Nothing derived is cached, so a change to an ancestor shows at
 * the next read, and each world read costs one step per ancestor. A child's Parent and the
 * parent's child list mirror each other, and SetParent and DetachForDestroy update both together.
 */
using System.Numerics;

namespace Plumora.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector2 localPosition;
    private Vector2 localScale = Vector2.One;
    private float localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector2 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }

    /// <summary>
    /// Row-vector order: scale applies first, then rotation, then translation, so the offset itself
    /// is neither scaled nor turned.
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(localPosition);

    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector2 Position
    {
        get => Parent == null ? localPosition : Vector2.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { localPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees (sum along the parent chain).</summary>
    public float Rotation
    {
        get => Parent == null ? localRotation : localRotation + Parent.Rotation;
        // With the parent at 30 degrees, setting 90 stores 60; angles are not wrapped to 0-360.
        set => localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector2 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so self-parenting is caught too. It runs before any
        // change, so a throw leaves the hierarchy intact; a cycle would make the world getters
        // recurse endlessly.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{GameObject.Name} cannot be its own ancestor");
        // World values must be read before Parent changes, because the getters follow the current
        // chain.
        Vector2 world = Position;
        float worldRot = Rotation;
        Vector2 worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector2.One;
            // World scale 2 under a parent of scale 4 stores 0.5; a zero parent axis stores 0
            // instead of dividing by zero.
            localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        GameObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// A root reports 0, the same as a first child.
    /// </summary>
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this object to the end of its parent's children, so it draws last in UI.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>
    /// Local values stay as they are and OnParentChanged is not called; this object's own children
    /// remain attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }
}
