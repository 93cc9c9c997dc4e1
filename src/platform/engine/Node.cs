using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// A node of a world's tree: name, tag, layer, active flag, parent, ordered children, a transform
/// (local position, rotation about z in degrees, scale) and its components.
/// A node made with <c>new Node(world, name)</c> is detached: it takes no part in the frame until it is
/// attached with <see cref="World.Attach"/> or <see cref="SetParent"/> to an attached node.
/// </summary>
public sealed class Node
{
    internal readonly List<Node> children = [];
    internal readonly List<Component> components = [];
    private Node? parent;
    private Xform t = Xform.Identity;
    private bool activeSelf = true;

    /// <summary>Creates a detached node.</summary>
    public Node(World world, string name)
    {
        World = world;
        Name = name;
        InstanceId = InstanceIds.Next();
    }

    /// <summary>The world this node lives in.</summary>
    public World World { get; }

    /// <summary>The node's name; paths are made of names.</summary>
    public string Name { get; set; }

    /// <summary>A free label that game code looks nodes up by ("Untagged" when none).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer index (see <see cref="LayerTable"/>).</summary>
    public int Layer
    {
        get => t.layer;
        set
        {
            if (t.layer == value) return;
            t.layer = value;
            TellRenderers(); // cameras draw by layer
        }
    }


    // The renderers drawing this node (chained through Renderer.nextOnNode), told when it moves, so the
    // draw list need not ask every node every frame.
    internal Platform.Render.Renderer? renderers;

    /// <summary>Unique id of this node for the run.</summary>
    public int InstanceId { get; }

    /// <summary>The parent, or null for a root (attached or detached).</summary>
    public Node? Parent => parent;

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Node> Children => children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the node is part of the world's tree (a root of it, or below one).</summary>
    public bool IsAttached { get; internal set; }

    /// <summary>True after the node was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the node is marked to be destroyed at the end of the frame, or destroyed.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The name of the scene this root came from; null for nodes made by code.</summary>
    public string? SceneName { get; internal set; }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the node and all its ancestors are active and the node is attached.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The path from the root, names joined by '/'.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    /// <summary>Switches the node on or off; enable / disable steps run at once through the subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World.RefreshActive(this);
    }

    // ---- transform ----

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => t.localPosition;
        set
        {
            t.localPosition = value;
            if (t.worldDirty) return; // below a dirty node everything is dirty already
            var up = parent;
            if (t.resolvedPlain && (up is null || up.t.resolvedPlain))
            {
                // Neither turned nor scaled, under a plain parent that is settled (as this node is): the
                // world place is a sum, done here while the numbers are at hand, not by the next reader.
                t.worldMatrix.Translation = up is null ? value : value + up.t.worldMatrix.Translation;
                t.version++;
                TellRenderers();
                if (t.hasChildren) MarkChildren();
                return;
            }
            MarkDirty();
        }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => t.localRotation;
        set { t.localRotation = value; MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => t.localScale;
        set { t.localScale = value; MarkDirty(); }
    }

    /// <summary>The local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 WorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (t.worldDirty) ResolveWorld();
            return t.worldMatrix;
        }
    }

    // The world matrix, rotation and scale, worked out together when the transform has changed: every
    // drawn sprite asks for all three each frame, and walking up the tree for each was most of it.
    private void ResolveWorld()
    {
        // Most nodes are neither turned nor scaled: their local matrix is the translation alone (the
        // same numbers the full product gives), without the sine and cosine.
        bool plain = t.localRotation == 0 && t.localScale == Vector3.One;
        var up = parent;
        if (up is not null && up.t.worldDirty) up.ResolveWorld();
        if (plain && (up is null || up.t.resolvedPlain))
        {
            // Under a chain of plain nodes the product is the sum of the translations, the same numbers.
            var at = up is null ? t.localPosition : t.localPosition + up.t.worldMatrix.Translation;
            t.worldDirty = false;
            if (t.resolvedPlain)
            {
                // The rest is the identity already, the rotation 0 and the scale 1.
                t.worldMatrix.Translation = at;
                return;
            }
            t.worldMatrix = Matrix4x4.CreateTranslation(at);
            t.resolvedPlain = true;
        }
        else
        {
            var local = plain
                ? Matrix4x4.CreateTranslation(t.localPosition)
                : Matrix4x4.CreateScale(t.localScale)
                    * Matrix4x4.CreateRotationZ(t.localRotation * (MathF.PI / 180f))
                    * Matrix4x4.CreateTranslation(t.localPosition);
            t.worldMatrix = up is null ? local : local * up.t.worldMatrix;
            t.resolvedPlain = false;
        }
        t.resolvedRotation = up is null ? t.localRotation : up.t.resolvedRotation + t.localRotation;
        t.resolvedScale = up is null ? t.localScale : up.t.resolvedScale * t.localScale;
        t.worldDirty = false;
    }

    /// <summary>The world matrix without copying it, for the draw list's hot path.</summary>
    internal ref readonly Matrix4x4 WorldMatrixRef
    {
        get
        {
            if (t.worldDirty) ResolveWorld();
            return ref t.worldMatrix;
        }
    }

    /// <summary>True when the world matrix is a translation alone (neither this node nor one above it turned or scaled).</summary>
    internal bool IsTranslationOnly
    {
        get
        {
            if (t.worldDirty) ResolveWorld();
            return t.resolvedPlain;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (t.worldDirty) ResolveWorld();
            return t.resolvedRotation;
        }
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    /// <summary>The product of the scales up the tree (exact when no ancestor is rotated with uneven scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (t.worldDirty) ResolveWorld();
            return t.resolvedScale;
        }
    }

    /// <summary>A local point of this node in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>A world point in this node's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Matrix4x4.Invert(WorldMatrix, out var inverse) ? Vector3.Transform(world, inverse) : world - Position;
    }

    /// <summary>Changes whenever the world transform may have changed; caches compare it.</summary>
    internal int TransformVersion => t.version;

    private void MarkDirty()
    {
        if (t.worldDirty) return; // below a dirty node everything is dirty already
        t.worldDirty = true;
        t.version++;
        TellRenderers();
        if (t.hasChildren) MarkChildren();
    }

    private void MarkChildren()
    {
        foreach (var c in children) c.MarkDirty();
    }

    private void TellRenderers()
    {
        for (var r = renderers; r is not null; r = r.nextOnNode) r.nodeChanged = true;
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves the node under a new parent (null: a root of the world). With <paramref name="keepWorld"/> the
    /// world position, rotation and scale stay as they are; otherwise the local values stay.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && (newParent == this || newParent.IsDescendantOf(this)))
            throw new InvalidOperationException($"cannot put {Path} under its own descendant {newParent.Path}");
        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasAttached = IsAttached;
        if (parent is not null) parent.RemoveChild(this);
        else if (wasAttached) World.roots.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            newParent.t.hasChildren = true;
        }
        else if (wasAttached) World.roots.Add(this);
        t.worldDirty = false;
        MarkDirty();
        if (keepWorld)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            t.localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            t.localRotation = newParent is null ? worldRot : worldRot - newParent.Rotation;
            t.worldDirty = false;
            MarkDirty();
            Position = worldPos;
        }
        bool attached = newParent?.IsAttached ?? wasAttached;
        World.OnReparented(this, attached);
    }

    internal void RemoveChild(Node child)
    {
        children.Remove(child);
        t.hasChildren = children.Count != 0;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>True when <paramref name="ancestor"/> is above this node.</summary>
    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = parent; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Moves the node to a sibling position (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?.children ?? (IsAttached ? World.roots : null);
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>The index among the siblings.</summary>
    public int SiblingIndex => (parent?.children ?? World.roots).IndexOf(this);

    /// <summary>The direct child with the name, or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>A node below this one by a relative path of names ("A/B/C"), or null.</summary>
    public Node? Find(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.FindChild(part);
            if (n is null) return null;
        }
        return n;
    }

    // ---- components ----

    /// <summary>Adds a component of the given type; on an active attached node its creation steps run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known at run time (it must have a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds an already made component.</summary>
    public Component AddComponent(Component component)
    {
        if (component.node is not null) throw new InvalidOperationException("component already belongs to a node");
        component.node = this;
        components.Add(component);
        if (!ActiveInHierarchy) return component;
        using (World.Enter()) World.ActivateComponent(component);
        return component;
    }

    /// <summary>The first component of type T on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of the given type on this node, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Adds this node's components of type T to the list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first T on this node or below it, pre-order; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsAttached) return null;
        if (includeInactive || activeSelf)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var c in children)
        {
            if (!includeInactive && !c.activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every T on this node and below it to the list, pre-order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        foreach (var c in children) c.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this node or an ancestor, nearest first; inactive ones only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Node? n = this; n is not null; n = n.parent)
        {
            if (!includeInactive && !n.activeSelf) continue;
            var t = n.GetComponent<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Marks the node to be destroyed at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => Path;

    // The transform in one block, the world translation next to the local values, the layer and the
    // version: a moving node's frame reads and writes them together.
    [StructLayout(LayoutKind.Sequential)]
    private struct Xform
    {
        public Matrix4x4 worldMatrix;
        public Vector3 localPosition;
        public float localRotation;
        public Vector3 localScale;
        public bool worldDirty;
        public bool resolvedPlain; // the world matrix is a translation alone
        public bool hasChildren; // so that a move need not look at the list of them
        public int layer; // beside the rest: the draw list reads it with the place
        public int version;
        public float resolvedRotation;
        public Vector3 resolvedScale;

        public static Xform Identity => new()
        {
            worldMatrix = Matrix4x4.Identity,
            localScale = Vector3.One,
            worldDirty = true,
            resolvedPlain = true,
            resolvedScale = Vector3.One,
        };
    }
}
