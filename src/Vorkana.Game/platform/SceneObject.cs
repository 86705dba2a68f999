using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>
/// One object of the scene graph: a name, a parent, ordered children, an active flag, a local
/// position / scale / z rotation and components. World objects live under <see cref="Scene.World"/>
/// (units: board cells), interface objects under <see cref="Scene.Canvas"/> (units: canvas pixels).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children;
    private readonly List<Component> components;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private readonly bool isRoot;

    // The world transform, kept until this object or one above it moves: hit tests and tweens ask for
    // it many times a frame, and most objects never move. A stale object's whole subtree is stale too.
    private bool worldStale = true;
    private Matrix3x2 worldMatrix;
    private Vector2 worldScale;
    private float worldZ;

    // 2D colliders in this subtree, so a ray skips the many objects that have none (the tiles).
    private int colliders;

    public SceneObject(Scene scene, string name)
        : this(scene, name, false)
    {
    }

    internal SceneObject(Scene scene, string name, bool isRoot)
        : this(scene, name, isRoot, 0, 0)
    {
    }

    /// <summary>A copy's lists are made at the template's sizes at once.</summary>
    private SceneObject(Scene scene, string name, bool isRoot, int childCount, int componentCount)
    {
        Scene = scene;
        Name = name;
        this.isRoot = isRoot;
        activeInHierarchy = isRoot;
        children = new List<SceneObject>(childCount);
        components = new List<Component>(componentCount);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    // The lists themselves, for the scene's walks of the whole tree: indexing them needs no interface call.
    internal List<SceneObject> ChildList => children;

    internal List<Component> ComponentList => components;

    internal bool HasColliders => colliders > 0;

    private void AddColliders(int n)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            o.colliders += n;
        }
    }

    public bool Destroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Whether this interface object and its children take the pointer. A window on its way out is
    /// still drawn while it shrinks, but a tap on it is no longer for it.
    /// </summary>
    public bool TakesPointer { get; set; } = true;

    /// <summary>
    /// This object and its children are drawn, and take presses, beyond the canvas too, where the
    /// window shows more than the canvas. Everything else is cut at the canvas's edges (panels
    /// wait beside it, out of sight, until they slide in).
    /// </summary>
    public bool BeyondCanvas
    {
        get => beyondCanvas;
        set
        {
            if (beyondCanvas != value)
            {
                beyondCanvas = value;
                Scene.Touch();
            }
        }
    }

    private bool beyondCanvas;

    /// <summary>On itself or a parent: <see cref="BeyondCanvas"/>.</summary>
    public bool DrawnBeyondCanvas
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (o.beyondCanvas)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>On itself and every parent up to a scene root.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Whether this object sits in the interface canvas rather than the world.</summary>
    public bool InCanvas
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }
            return ReferenceEquals(o, Scene.Canvas);
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition != value)
            {
                localPosition = value;
                MarkWorldStale();
                Scene.Touch();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value)
            {
                localScale = value;
                MarkWorldStale();
                Scene.Touch();
            }
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation != value)
            {
                localRotation = value;
                MarkWorldStale();
                Scene.Touch();
            }
        }
    }

    /// <summary>The 2D part of the local-to-world transform (row vectors, as System.Numerics has it).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            RefreshWorld();
            return worldMatrix;
        }
    }

    /// <summary>World position; z adds up the chain without scaling.</summary>
    public Vector3 Position
    {
        get
        {
            RefreshWorld();
            var p = Parent is null ? new Vector2(localPosition.X, localPosition.Y)
                : Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), Parent.worldMatrix);
            return new Vector3(p, worldZ);
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.WorldZ);
        }
    }

    private float WorldZ
    {
        get
        {
            RefreshWorld();
            return worldZ;
        }
    }

    /// <summary>The product of the scales up the chain (rotation ignored).</summary>
    public Vector2 WorldScale
    {
        get
        {
            RefreshWorld();
            return worldScale;
        }
    }

    private void MarkWorldStale()
    {
        if (worldStale)
        {
            return;
        }
        worldStale = true;
        foreach (var c in children)
        {
            c.MarkWorldStale();
        }
    }

    /// <summary>Brings the kept world transform up to date, and with it those of the parents.</summary>
    private void RefreshWorld()
    {
        if (!worldStale)
        {
            return;
        }
        var m = Matrix3x2.CreateScale(localScale.X, localScale.Y);
        if (localRotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f));
        }
        m *= Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
        var s = new Vector2(localScale.X, localScale.Y);
        if (Parent is { } parent)
        {
            parent.RefreshWorld();
            worldMatrix = m * parent.worldMatrix;
            worldScale = s * parent.worldScale;
            worldZ = localPosition.Z + parent.worldZ;
        }
        else
        {
            worldMatrix = m;
            worldScale = s;
            worldZ = localPosition.Z;
        }
        worldStale = false;
    }

    public float WorldRotation => localRotation + (Parent?.WorldRotation ?? 0f);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is not null && Parent.children[^1] != this)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
            Scene.Touch();
        }
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Scene.Touch();
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        RefreshActive();
        Scene.Touch();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (isRoot)
        {
            throw new InvalidOperationException("a scene root has no parent");
        }
        var world = Position;
        Parent?.AddColliders(-colliders);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        parent?.AddColliders(colliders);
        MarkWorldStale();
        if (keepWorldPosition)
        {
            Position = world;
        }
        RefreshActive();
        Scene.Touch();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("component already attached");
        }
        component.Attach(this);
        components.Add(component);
        if (component is BoxCollider2D)
        {
            AddColliders(1);
        }
        Scene.Register(component);
        if (activeInHierarchy)
        {
            Scene.Wake(component);
        }
        Scene.Touch();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The direct child with exactly this name, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Looks up a descendant by child path such as "Content/Coins/Text"; null when absent.</summary>
    public SceneObject? Find(string path)
    {
        // Walked part by part in place: lookups run every turn and must not allocate.
        SceneObject? o = this;
        var rest = path.AsSpan();
        while (o is not null && rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (part.Length > 0)
            {
                o = o.Child(part);
            }
        }
        return o;
    }

    private SceneObject? Child(ReadOnlySpan<char> name)
    {
        foreach (var c in children)
        {
            if (name.SequenceEqual(c.Name))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The path from the scene root, for messages and layout references.</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>Destroys this object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (Destroyed || isRoot)
        {
            return;
        }
        var wasActive = activeInHierarchy;
        Parent?.AddColliders(-colliders);
        Parent?.children.Remove(this);
        Parent = null;
        MarkWorldStale();
        MarkDestroyed(wasActive);
        Scene.Touch();
    }

    private void MarkDestroyed(bool wasActive)
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].MarkDestroyed(wasActive && children[i].activeSelf);
        }
        if (wasActive)
        {
            activeInHierarchy = false;
            foreach (var c in components)
            {
                if (c.awoken)
                {
                    Scene.Guard(c, static x => x.OnActiveChanged(false), "OnDisable");
                }
            }
        }
        Destroyed = true;
        activeInHierarchy = false;
        foreach (var c in components)
        {
            Scene.Guard(c, static x => x.OnDestroyed(), "OnDestroyed");
            Scene.Unregister(c);
        }
        Scene.Tweens.Kill(this);
        Scene.Sequences.KillTarget(this);
    }

    private void RefreshActive()
    {
        var now = activeSelf && !Destroyed && (Parent?.activeInHierarchy ?? isRoot);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        foreach (var c in components)
        {
            if (now && !c.awoken)
            {
                Scene.Wake(c);
            }
            else if (c.awoken)
            {
                Scene.Guard(c, now ? static x => x.OnActiveChanged(true) : static x => x.OnActiveChanged(false), "OnActiveChanged");
            }
        }
        // Children may be added or removed by the callbacks above; walk a stable count.
        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
        }
    }

    /// <summary>
    /// A copy of a template object and its subtree under <paramref name="parent"/>. References
    /// between the template's own objects and components are pointed at their copies, as a
    /// prefab copy would have them; references outside the template are kept.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject parent, bool? active = null)
    {
        // Sized to the template, so a tile's copy grows nothing as it goes.
        var (objects, parts) = template.CountTree();
        var map = new Dictionary<object, object>(objects + parts, ReferenceEqualityComparer.Instance);
        var copied = new List<Component>(parts);
        var copy = template.CloneTree(map, copied);
        // Depth first, as the tree was copied.
        foreach (var c in copied)
        {
            Cloning.Remap(c, map);
        }
        copy.activeSelf = active ?? template.activeSelf;
        copy.SetParent(parent);
        return copy;
    }

    private (int objects, int components) CountTree()
    {
        var (objects, parts) = (1, components.Count);
        foreach (var child in children)
        {
            var (o, p) = child.CountTree();
            objects += o;
            parts += p;
        }
        return (objects, parts);
    }

    private SceneObject CloneTree(Dictionary<object, object> map, List<Component> copied)
    {
        var copy = new SceneObject(Scene, Name, false, children.Count, components.Count)
        {
            localPosition = localPosition,
            localScale = localScale,
            localRotation = localRotation,
            activeSelf = activeSelf,
        };
        map[this] = copy;
        foreach (var c in components)
        {
            var cc = c.CloneFor(copy);
            map[c] = cc;
            copy.components.Add(cc);
            copied.Add(cc);
            Scene.Register(cc);
        }
        foreach (var child in children)
        {
            var cc = child.CloneTree(map, copied);
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        copy.colliders = colliders;
        return copy;
    }

    /// <summary>Every component in this subtree, depth first.</summary>
    public IEnumerable<Component> AllComponents()
    {
        foreach (var c in components)
        {
            yield return c;
        }
        foreach (var child in children)
        {
            foreach (var c in child.AllComponents())
            {
                yield return c;
            }
        }
    }

    public override string ToString() => Path;
}
